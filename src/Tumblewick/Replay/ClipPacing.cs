using Tumblewick.Platform.Core;

namespace Tumblewick.Replay;

/// <summary>
/// Which recorded step each frame of a clip shows: every <see cref="ClipSaver.StepsPerFrame"/>th step, and fewer
/// steps a frame where the round was slowed, at the pace it was shown at, so the clip slows where the round did.
/// </summary>
internal static class ClipPacing
{
    /// <summary>
    /// The cursor, in steps, of the clip frame after one at <paramref name="cursor"/>: a frame's time on screen,
    /// each step it crosses at the pace the round showed it at.
    /// </summary>
    public static double Next(RoundRecorder recorder, double cursor)
    {
        double seconds = ClipSaver.StepsPerFrame * Time.FixedDeltaTime;
        while (seconds > 0)
        {
            int step = (int)cursor;
            if (step >= recorder.LastFrame)
            {
                return cursor + (seconds / Time.FixedDeltaTime);
            }

            double pace = recorder.PaceAt(step);
            double toNext = (step + 1 - cursor) * Time.FixedDeltaTime / pace;
            if (seconds < toNext)
            {
                return cursor + (seconds * pace / Time.FixedDeltaTime);
            }

            cursor = step + 1;
            seconds -= toNext;
        }

        return cursor;
    }

    /// <summary>How many clip frames, at most <paramref name="maxFrames"/>, reach the last step from <paramref name="from"/>.</summary>
    public static int Frames(RoundRecorder recorder, int from, int maxFrames)
    {
        int frames = 0;
        for (double cursor = from; frames < maxFrames && cursor <= recorder.LastFrame; cursor = Next(recorder, cursor))
        {
            frames++;
        }

        return Math.Max(1, frames);
    }
}
