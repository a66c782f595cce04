using System.Globalization;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.UI;
using Tumblewick.State;

namespace Tumblewick.Round;

/// <summary>Shows the round's score on the game-over screen when that screen appears.</summary>
[RequireComponent(typeof(Text))]
public sealed class RoundScoreText : Behaviour
{
    protected override void OnEnable() =>
        GetComponent<Text>()!.Value = "SCORE: " + GameModel.Score.ToString(CultureInfo.InvariantCulture);
}
