/*
 * Holds one valid level as JSON for the level tests, as UTF-8 bytes or with a fragment exchanged.
 * Tests build their broken levels with With, so a case shows only what differs from a level that
 * loads.
 */
using System.Text;

namespace Tumblewick.Tests.Levels;

/// <summary>The smallest whole level: a start, a floor, a coin, a game-over volume and a prop without a collider.</summary>
internal static class TinyLevel
{
    public const string Text = """
        { "level": { "format": 1, "name": "Tiny", "author": "Ann" },
          "objects": [
          { "name": "Tiny",
            "components": [ { "type": "LevelSettings", "_coins": ["@Coin0"], "_stars": [], "StartPos": "@Start" } ],
            "children": [
              { "name": "Start", "position": [0, 1.5, 0] },
              { "name": "Floor", "tag": "Level", "position": [0, 0, 2],
                "components": [ { "type": "CubePrimitive", "Width": 4, "Height": 1, "Length": 8, "GenerateCollider": true },
                                { "type": "MeshRenderer", "SharedMaterial": { "color": "#888888", "shader": "Diffuse" } } ] },
              { "name": "Lamp", "position": [2, 2, 2],
                "components": [ { "type": "SpherePrimitive", "Radius": 0.3, "GenerateCollider": false },
                                { "type": "MeshRenderer", "SharedMaterial": "#ffeeaa" } ] },
              { "name": "Drop", "position": [0, -5, 0],
                "components": [ { "type": "BoxCollider", "Size": [50, 1, 50], "IsTrigger": true }, { "type": "GameOverTrigger" } ] },
              { "template": "Pickups/Coin", "name": "Coin0", "position": [0, 1.5, 3], "components": [ { "type": "GameCoin", "_index": 0 } ] } ] } ] }
        """;

    /// <summary>
    /// Encoded anew on each access, so a caller gets its own array.
    /// </summary>
    public static byte[] Bytes => Encoding.UTF8.GetBytes(Text);

    /// <summary>The level with <paramref name="find"/> (which must occur) replaced.</summary>
    public static byte[] With(string find, string replace)
    {
        // Without this check, a fragment that no longer occurs would hand back the valid level
        // unchanged. If it occurs more than once, every occurrence is replaced.
        Assert.Contains(find, Text, StringComparison.Ordinal);
        return Encoding.UTF8.GetBytes(Text.Replace(find, replace, StringComparison.Ordinal));
    }
}
