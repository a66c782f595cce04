using Tumblewick.Platform.Core;

namespace Tumblewick.Levels;

/// <summary>A level that passed the allow-list: its info, the template a round builds, and the file's text as the game writes it.</summary>
public sealed record CustomLevel(LevelInfo Info, Template Template, byte[] Bytes);
