namespace Tumblewick.Settings;

/// <summary>
/// One line of the settings screen: its label, the value as shown, how a step left (-1) or right (+1) changes it,
/// for volumes the bar's fill, and a note when the change waits for the next start.
/// </summary>
internal sealed record SettingsRow(
    string Label,
    Func<SettingsValues, string> Shown,
    Func<SettingsValues, int, SettingsValues> Step,
    Func<SettingsValues, float>? Fill = null,
    Func<SettingsValues, float, SettingsValues>? SetFill = null,
    string? Note = null);
