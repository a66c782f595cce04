namespace Tumblewick.Platform.Storage;

/// <summary>What a path names, seen without following a symbolic link at its last element.</summary>
internal enum FileKind
{
    Missing,
    Regular,
    Directory,
    SymbolicLink,
    Fifo,
    CharacterDevice,
    BlockDevice,
    Socket,
}
