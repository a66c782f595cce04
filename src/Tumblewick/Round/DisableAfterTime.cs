using Tumblewick.Platform.Core;

namespace Tumblewick.Round;

/// <summary>Hides its object two seconds after it was last shown.</summary>
public sealed class DisableAfterTime : Behaviour
{
    private const float ShowSeconds = 2f;

    private float _timer;

    protected override void OnEnable() => _timer = 0f;

    protected override void Update()
    {
        _timer += Time.DeltaTime;
        if (_timer > ShowSeconds)
        {
            GameObject.SetActive(false);
        }
    }
}
