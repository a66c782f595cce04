using Tumblewick.Falls;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Host;
using Tumblewick.Platform.Input;
using Tumblewick.Round;
using Tumblewick.State;
using Tumblewick.Store;

namespace Tumblewick.Tests.Falls;

/// <summary>Plays one round the way a player at a ragged frame rate would and returns its fall.</summary>
internal static class FallRounds
{
    /// <summary>
    /// A round on <paramref name="level"/> with <paramref name="figure"/>, each frame a random 1/240 to 1/15 s;
    /// with <paramref name="keys"/> the arrow and the bar are stopped with Space instead of clicks.
    /// </summary>
    public static Fall Play(int level, int figure, int seed, bool keys = false)
    {
        using var game = new GameFixture(seed);
        game.Store.SetInt(StoredKeys.LevelNumber.Key, level);
        game.Store.SetInt(StoredKeys.RagdollNumber.Key, figure);
        GameBoot.Install();
        StoreRegistry.Init();
        game.Store.SetInt(StoreRegistry.RagdollsInfo![figure].StoreName, 1);
        HeadlessHost host = game.Host;
        var lengths = new Random(seed);
        host.FrameLengths = () => HeadlessRounds.MinRaggedFrame + (lengths.NextSingle() * (HeadlessRounds.MaxRaggedFrame - HeadlessRounds.MinRaggedFrame));
        host.Load(GameBoot.FirstScene);
        HeadlessRounds.AcceptStartPolicy(host);
        float aim = (float)lengths.NextDouble();
        float power = (float)lengths.NextDouble();
        if (keys)
        {
            Assert.True(host.RunUntil(static () => SceneManager.Find(HeadlessRounds.DirectionDone) is not null, 2f));
            host.RunSeconds(aim * 1.44f);
            HeadlessHost.PressKey(Key.Space);
            host.Step();
            host.RunSeconds(power * 0.2f);
            HeadlessHost.PressKey(Key.Space);
            host.Step();
            Assert.True(host.RunUntil(static () => SceneManager.FindObjectOfType<GameController>()!.IsRoundOver, 60f));
        }
        else
        {
            Assert.True(HeadlessRounds.PlayRound(host, aim, power).Ended);
        }

        host.Step();
        Fall? fall = SceneManager.FindObjectOfType<FallRecorder>()!.Fall;
        Assert.NotNull(fall);
        Assert.Equal(level, fall.Level);
        Assert.Equal(figure, fall.Figure);
        Assert.Equal(keys ? FallPressKind.Key : FallPressKind.Click, fall.Launch.Kind);
        return fall;
    }
}
