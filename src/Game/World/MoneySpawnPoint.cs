using Korvastad.Engine.Core;

namespace Korvastad.World;

/// <summary>
/// A place where coins appear: one at once when the city loads, and a fresh one some two minutes after
/// the last has gone (collected, or an empty roll).
/// </summary>
public sealed class MoneySpawnPoint : Component
{
    private const float RespawnAfter = 120f;

    public Template money_pref = null!;
    [SetAtRunTime] public GameObject? this_money;
    public float new_spawn_timer;
    public bool new_spawn;

    protected override void Start()
    {
        Spawn();
        StartRoutine(Check_for_new_spawn());
    }

    /// <summary>Notices a missing coin 6 to 10 s after each look and starts its countdown from 0 to 9 s in.</summary>
    public IEnumerator<Wait> Check_for_new_spawn()
    {
        while (true)
        {
            yield return Wait.ForSeconds(GameObject.Scene.Runtime.PickupRandom.Range(6, 10));
            if (!CoinPresent() && !new_spawn)
            {
                new_spawn = true;
                new_spawn_timer = GameObject.Scene.Runtime.PickupRandom.Range(0, 9);
            }
        }
    }

    protected override void Update()
    {
        if (!new_spawn)
        {
            return;
        }

        new_spawn_timer += Time.DeltaTime;
        if (new_spawn_timer >= RespawnAfter)
        {
            Spawn();
        }
    }

    private moneta? _coin;

    private bool CoinPresent() => this_money != null && !this_money.IsDestroyed && this_money.ActiveSelf;

    private void Spawn()
    {
        new_spawn = false;

        // The coin that went is brought back where it was first made; only a coin destroyed from outside is built anew.
        if (this_money != null && !this_money.IsDestroyed && _coin != null && _coin.GameObject == this_money && !_coin.IsDestroyed)
        {
            this_money.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
            this_money.SetActive(true);
            _coin.Begin();
            return;
        }

        this_money = Instantiate(money_pref, Transform.Position, Transform.Rotation);
        _coin = this_money.GetComponent<moneta>();
        if (_coin != null)
        {
            _coin.Home = this;
        }
    }
}
