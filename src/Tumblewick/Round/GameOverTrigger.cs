using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;

namespace Tumblewick.Round;

/// <summary>A volume that ends the round as soon as a part of the figure enters it.</summary>
public sealed class GameOverTrigger : Behaviour, ITriggerListener
{
    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag("Player"))
        {
            FindObjectOfType<GameController>()?.OnGameOver();
        }
    }
}
