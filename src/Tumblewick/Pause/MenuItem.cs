using Tumblewick.Platform.Input;

namespace Tumblewick.Pause;

/// <summary>One button of a <see cref="MenuPanel"/>: its label, the keys that press it besides Enter, and what it does.</summary>
public sealed record MenuItem(string Label, Key[] Keys, Action Press);
