/*
 * Checks that AnalyticsIntegration writes its events to ServiceCallLog and reports the app start
 * only once, however often Init runs. A fixture stands for one process, so a second fixture begins
 * with an empty log and may report the start again.
 */
using Tumblewick.Platform.Services;
using Tumblewick.Services;

namespace Tumblewick.Tests.Services;

public sealed class AnalyticsIntegrationTests
{
    [Fact]
    public void Init_reports_Started_App_once_per_process()
    {
        using var game = new GameFixture();
        AnalyticsIntegration.Init();
        ServiceCall started = Assert.Single(ServiceCallLog.Of(AnalyticsIntegration.Service));
        Assert.Equal("LogEvent", started.Call);
        Assert.Equal(["Started App"], started.Args);

        // Repeated calls must leave the log at the single entry made above.
        AnalyticsIntegration.Init();
        AnalyticsIntegration.Init();
        Assert.Single(ServiceCallLog.Of(AnalyticsIntegration.Service));
    }

    [Fact]
    public void The_test_reset_stands_for_a_new_process()
    {
        // Disposed before the next fixture is made, so the two stand for processes that follow
        // each other.
        using (var first = new GameFixture())
        {
            AnalyticsIntegration.Init();
        }

        using var game = new GameFixture();
        Assert.Empty(ServiceCallLog.Calls);
        AnalyticsIntegration.Init();
        Assert.Single(ServiceCallLog.Of(AnalyticsIntegration.Service));
    }

    [Theory]
    [InlineData("OnButtonOptOutQuit")]
    [InlineData("")]
    public void LogEvent_records_the_name_and_nothing_else(string name)
    {
        using var game = new GameFixture();
        AnalyticsIntegration.LogEvent(name);
        ServiceCall call = Assert.Single(ServiceCallLog.Calls);
        // Compared as text, so the contents of the argument lists count, not their identity.
        Assert.Equal(new ServiceCall(AnalyticsIntegration.Service, "LogEvent", [name]).ToString(), call.ToString());
        Assert.Empty(game.Lines);
    }
}
