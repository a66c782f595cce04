using System.Globalization;
using Tumblewick.Levels;
using Tumblewick.Platform.Core;
using Tumblewick.Platform.Physics;
using Tumblewick.State;

namespace Tumblewick.Round;

/// <summary>
/// A coin or star: collected for good when a "Player" part touches it, and gone at the start of every later
/// round of its level. On a custom level it counts in the round only.
/// </summary>
public abstract class Pickup : Behaviour, ITriggerListener
{
    private const string PlayerTag = "Player";

    [SceneField]
    private int _index;

    // Two parts can enter in the same step, before the removal takes effect; collect once.
    private bool _collected;

    /// <summary>The stored key: prefix, level number, "_", index.</summary>
    protected string PrefsName => KeyPrefix + GameModel.LevelNumber.GetInt().ToString(CultureInfo.InvariantCulture) + "_" + _index.ToString(CultureInfo.InvariantCulture);

    protected abstract string KeyPrefix { get; }

    /// <summary>The counter this pickup adds to.</summary>
    protected abstract IntPrefs Counter { get; }

    protected abstract void RaiseCollected();

    protected override void Start()
    {
        // A custom level's pickups are never stored: each of its rounds starts with all of them.
        if (!CustomPlay.IsActive && GameStore.Current.GetInt(PrefsName, 0) == 1)
        {
            _collected = true;
            Destroy(GameObject);
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        if (_collected || !other.GameObject.CompareTag(PlayerTag))
        {
            return;
        }

        _collected = true;
        Collection outcome = Collection.Refused;
        try
        {
            outcome = Collect();
        }
        finally
        {
            // The mark could not be stored (the store logged or threw why): nothing was counted, so the pickup stays.
            _collected = outcome != Collection.Refused;
        }

        if (outcome == Collection.Refused)
        {
            return;
        }

        // Only once the mark is durable: a notice for a coin that stays in the level would be a lie.
        if (outcome == Collection.Counted)
        {
            RaiseCollected();
        }

        Destroy(GameObject);
    }

    /// <summary>The key the pickup's mark is stored under.</summary>
    public override string ToString() => PrefsName;

    /// <summary>
    /// Stores the mark and adds to the counter, together or not at all. A mark already stored (by another copy of
    /// the game, say) is looked up inside the batch, which holds the store's write lock, so the pickup is counted
    /// once whoever got there first. A commit that throws undoes both.
    /// </summary>
    private Collection Collect()
    {
        if (CustomPlay.IsActive)
        {
            return Collection.Counted;
        }

        using var batch = GameStore.Current.BeginBatch();
        if (FlagPrefs.GetBool(PrefsName))
        {
            return Collection.AlreadyStored;
        }

        if (!FlagPrefs.SetBool(PrefsName, true))
        {
            return Collection.Refused;
        }

        Counter.IncrementInt(1);
        batch.Commit();
        return Collection.Counted;
    }

    private enum Collection
    {
        Refused,
        AlreadyStored,
        Counted,
    }
}
