using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Data;

/// <summary>Where references of one value start: the top-level object of its file ("@a/b") and the object carrying it ("@.").</summary>
internal readonly record struct BindScope(GameObject? Root, GameObject? Owner);
