namespace Tumblewick.Settings;

/// <summary>
/// The automatic quality: from the frame times it is fed, steps smooth edges, shadows and the art pass down while
/// frames miss the budget and back up while they have room. A step waits for a full window of frames measured at
/// the current step; a step up is taken only when the frame time measured at the step above, scaled by how much
/// slower that step was, fits the budget with room to spare, so it never flickers between two steps.
/// </summary>
public sealed class AutoQuality
{
    /// <summary>From the best look to the cheapest; smooth edges go first, as they cost the most.</summary>
    private static readonly (bool Msaa, ShadowQuality Shadows, bool FullArt)[] Steps =
    [
        (true, ShadowQuality.Medium, true),
        (false, ShadowQuality.Medium, true),
        (false, ShadowQuality.Low, true),
        (false, ShadowQuality.Low, false),
        (false, ShadowQuality.Off, false),
    ];

    public static int StepCount => Steps.Length;

    /// <summary>Frames per measurement: about a second at the frame rate it holds.</summary>
    public const int WindowFrames = 60;

    // Frames a step down waits beyond the budget, and the room a step up needs: the gap between them is the hysteresis.
    private const float SlowFactor = 1.2f;
    private const float RoomFactor = 0.85f;

    // How much slower smooth edges make a frame at most (14.0 against 6.6 ms at 1920×1080 on a software renderer):
    // a window opened without them tries them at the next start only if frames would still fit with them.
    private const float SmoothEdgesCost = 2.1f;

    // Longer frames are loads and hitches, not the drawing's cost.
    private const float HitchSeconds = 0.25f;

    private readonly float _budget;
    private readonly float[] _window = new float[WindowFrames];
    private readonly float[] _sorted = new float[WindowFrames];

    // How many times slower each step was than the one below it, measured across the step down; 0 while unknown.
    private readonly float[] _costAbove = new float[Steps.Length];
    private int _filled;
    private float _slowBeforeStepDown;
    private float _lastMedian;

    /// <param name="targetFps">The frame rate to hold.</param>
    public AutoQuality(float targetFps = 60f) => _budget = 1f / targetFps;

    /// <summary>The step in use, 0 the best.</summary>
    public int Step { get; private set; }

    /// <summary>The best step it may take: 1 in a window opened without smooth edges, which cannot gain them.</summary>
    public int BestStep { get; private set; }

    /// <summary>
    /// Whether the next start should open its window with smooth edges: still on here, or, in a window without
    /// them, frames that would fit the budget with room even with them.
    /// </summary>
    public bool SmoothEdgesNextStart => BestStep == 0
        ? Step == 0
        : Step == BestStep && _lastMedian > 0f && _lastMedian * SmoothEdgesCost < _budget * RoomFactor;

    /// <summary>Raised after <see cref="Step"/> changes.</summary>
    public event Action? Changed;

    /// <summary>The values with the current step's smooth edges, shadows and art in place of the player's.</summary>
    public SettingsValues Applied(SettingsValues v)
    {
        (bool msaa, ShadowQuality shadows, bool art) = Steps[Step];
        return v with { Msaa = msaa, Shadows = shadows, FullArt = art };
    }

    /// <summary>Takes one frame's time in seconds; may change the step once a window is full.</summary>
    public void Frame(float seconds)
    {
        if (!(seconds > 0f) || seconds > HitchSeconds)
        {
            return;
        }

        _window[_filled++] = seconds;
        if (_filled < WindowFrames)
        {
            return;
        }

        _filled = 0;
        Array.Copy(_window, _sorted, WindowFrames);
        Array.Sort(_sorted);
        float median = _sorted[WindowFrames / 2];
        _lastMedian = median;
        if (_slowBeforeStepDown > 0f)
        {
            _costAbove[Step - 1] = Math.Max(1f, _slowBeforeStepDown / median);
            _slowBeforeStepDown = 0f;
        }

        if (median > _budget * SlowFactor && Step < Steps.Length - 1)
        {
            _slowBeforeStepDown = median;
            Move(+1);
        }
        else if (Step > BestStep && median * Math.Max(1f, _costAbove[Step - 1]) < _budget * RoomFactor)
        {
            Move(-1);
        }
    }

    /// <summary>Back to the best step with nothing measured, as at a start; <paramref name="smoothEdges"/> says whether the window has them.</summary>
    public void Reset(bool smoothEdges = true)
    {
        Array.Clear(_costAbove);
        _filled = 0;
        _slowBeforeStepDown = 0f;
        _lastMedian = 0f;
        BestStep = smoothEdges ? 0 : 1;
        if (Step != BestStep)
        {
            Step = BestStep;
            Changed?.Invoke();
        }
    }

    private void Move(int direction)
    {
        Step += direction;
        _filled = 0;
        Changed?.Invoke();
    }
}
