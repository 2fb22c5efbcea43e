/*
 * Buys one item per table row in a loaded city and checks that the item's keys and the money key
 * land in the same store commit. The theory hands GameRun a recording backend, seeds money and
 * gold parts, loads the scene, clears the record and then invokes the garage or tuning method the
 * row names. The backend forwards data to an in-memory store and groups key names by batch: the
 * outermost BeginBatch opens a set, writes add to it, and the matching CommitBatch files it in
 * Commits. A write outside a batch files a set of its own, which is how a split purchase would
 * show.
 */
using Korvastad.Engine.Storage;
using Korvastad.Flow;
using Korvastad.Garage;
using Korvastad.Scenes;
using Korvastad.Testing.Harness;

namespace Korvastad.Garage.Tests;

/// <summary>What is bought and what it cost reach the disk in one commit, so a kill can never split them.</summary>
public sealed class PurchaseCommitTests
{
    /// <summary>
    /// The name picks the method in the test's switch, whose last arm takes any name not listed
    /// there, so a new row needs its own arm or it will buy the suspension.
    /// </summary>
    public static TheoryData<string, string[]> Purchases() => new()
    {
        { "power level", [SavedKeys.power_engine_lvl_save, SavedKeys.moneys_save, SavedKeys.goldparts_save] },
        { "top-speed level", [SavedKeys.maxspeed_lvl_save, SavedKeys.moneys_save, SavedKeys.goldparts_save] },
        { "money for a gold part", [SavedKeys.moneys_save, SavedKeys.goldparts_save] },
        { "a gold part for money", [SavedKeys.moneys_save, SavedKeys.goldparts_save] },
        { "first wheel set", [SavedKeys.moneys_save, SavedKeys.wheel2_purchased_save, SavedKeys.my_wheels_save] },
        { "first spoiler", [SavedKeys.moneys_save, SavedKeys.spoiler1_purchased_save, SavedKeys.my_spoiler_save] },
        { "random paint", [SavedKeys.moneys_save, SavedKeys.random_color_r_save, SavedKeys.random_color_g_save, SavedKeys.random_color_b_save, SavedKeys.my_color_save] },
        { "tint", [SavedKeys.moneys_save, SavedKeys.my_tinted_save] },
        { "suspension", [SavedKeys.moneys_save, SavedKeys.my_suspension_save] },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_purchase_and_its_price_are_one_commit(string purchase, string[] keys)
    {
        var store = new CommitRecordingStore();
        using var run = new GameRun(openStore: _ => store);
        store.SetInt(SavedKeys.sexual_character, 1);
        store.SetInt(SavedKeys.moneys_save, 100_000);
        store.SetInt(SavedKeys.goldparts_save, 100);
        run.Load(GameScenes.City);
        run.RunFrames(2);
        var garage = run.Get<Garage_controller>(CityGarage.ControllerName);
        var tuning = run.Get<Upgrade_tuning>(CityGarage.ControllerName);
        // Seeding and loading write keys too, each lone write being a commit; without this the
        // seeded money would count as a second money commit below.
        store.Commits.Clear();

        Action buy = purchase switch
        {
            "power level" => garage.button_upgrade_powerengine,
            "top-speed level" => garage.button_upgrade_maxspeed,
            "money for a gold part" => garage.button_shop_change_money_to_parts,
            "a gold part for money" => garage.button_shop_change_parts_to_money,
            "first wheel set" => tuning.ButtonSelectWheel02,
            "first spoiler" => tuning.button_select_spoiler_1,
            "random paint" => () => tuning.button_select_color(5),
            "tint" => () => tuning.button_select_tinted(3),
            _ => () => tuning.button_select_suspension(2),
        };
        buy();

        var commit = Assert.Single(store.Commits, c => c.Contains(SavedKeys.moneys_save));
        // The keys are a minimum: the commit may carry more, but a missing one fails the row.
        Assert.Superset(new HashSet<string>(keys), commit);
        // Either balance may be the one that falls, because a trade between money and gold parts
        // lowers one and raises the other.
        Assert.True(Garage_controller.moneys < 100_000 || Garage_controller.gold_parts < 100, "nothing was paid");
    }

    /// <summary>A store in memory that records which keys each commit carried: a batch is one, a lone write another.</summary>
    private sealed class CommitRecordingStore : IPrefBackend
    {
        private readonly MemoryPrefStore _inner = new();
        private HashSet<string>? _open;
        private int _depth;

        public List<HashSet<string>> Commits { get; } = [];

        public bool HasKey(string key) => _inner.HasKey(key);

        public bool TryGet(string key, out PrefKind kind, out long intValue, out double floatValue, out string? stringValue) =>
            _inner.TryGet(key, out kind, out intValue, out floatValue, out stringValue);

        public void SetInt(string key, int value)
        {
            // Only the recording waits for the batch to end; the value goes to the inner store at
            // once, so a read inside a batch sees it.
            Note(key);
            _inner.SetInt(key, value);
        }

        public void SetFloat(string key, float value)
        {
            Note(key);
            _inner.SetFloat(key, value);
        }

        public void SetString(string key, string value)
        {
            Note(key);
            _inner.SetString(key, value);
        }

        public void DeleteKey(string key)
        {
            Note(key);
            _inner.DeleteKey(key);
        }

        public void DeleteAll() => _inner.DeleteAll();

        public IReadOnlyList<(string Key, PrefKind Kind, string Value)> Dump() => _inner.Dump();

        public void Idle()
        {
        }

        public void BeginBatch()
        {
            // Batches nest by count: begin, begin, commit, commit takes the depth through 1, 2, 1,
            // 0, and only the first begin opens a set. Each begin needs its commit, or the set
            // stays open and is not filed.
            if (_depth++ == 0)
            {
                _open = new HashSet<string>(StringComparer.Ordinal);
            }
        }

        public void CommitBatch()
        {
            if (--_depth == 0 && _open != null)
            {
                // A batch that wrote nothing leaves no entry.
                if (_open.Count > 0)
                {
                    Commits.Add(_open);
                }

                _open = null;
            }
        }

        public void Dispose() => _inner.Dispose();

        private void Note(string key)
        {
            if (_open != null)
            {
                _open.Add(key);
            }
            else
            {
                Commits.Add(new HashSet<string>(StringComparer.Ordinal) { key });
            }
        }
    }
}
