/*
 * Tracks a scene file's progress through Resources, where a failed load drops the file from the
 * cache.
 */
namespace Tumblewick.Platform.Data;

internal enum LoadState
{
    NotLoaded,
    Loading,
    Loaded,
}
