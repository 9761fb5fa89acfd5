namespace Korrin.Game.Weapons;

/// <summary>
/// An effect object of a weapon (flash, tracer, impact mark) that goes away after
/// <see cref="LifeTime"/> seconds; a muzzle flash lasts a few frames, a bullet mark a few seconds.
/// It stays for at least <see cref="MinFrames"/> frames whatever the frame time: a 0.06 s flash
/// would otherwise be gone before it is ever drawn on a machine running at 15 frames a second.
/// <para>
/// Every shot makes a flash and a tracer on every peer, so an effect is not destroyed when its
/// time is up but switched off and kept in its world's <see cref="Pool"/>; the next shot of the
/// same template takes it back instead of building a new object.
/// </para>
/// </summary>
public class WeaponEffect : Component
{
    /// <summary>Seconds the effect stays.</summary>
    public float LifeTime = 2;

    /// <summary>Frames the effect stays at the least.</summary>
    public int MinFrames = 2;

    private float _age;
    private int _frames;

    /// <summary>The template this effect was made from; empty when it was not made by <see cref="Spawn"/>.</summary>
    private string _template = "";

    /// <summary>Places an effect of the template (a kept one, or a new one); null when the template does not exist.</summary>
    public static GameObject? Spawn(World world, TemplateRef? template, Vector3 position, Quaternion rotation)
    {
        if (template is null) return null;
        var pool = Pool.Of(world);
        if (pool.Take(template.Name) is { } kept)
        {
            kept.Transform.Position = position;
            kept.Transform.Rotation = rotation;
            kept.SetActive(true);
            return kept;
        }
        var fx = world.Instantiate(template.Name, position, rotation);
        if (fx is null) return null;
        if (fx.GetComponent<WeaponEffect>() is { } effect) effect._template = template.Name;
        // An effect template without this component still goes away, and is not kept.
        else Destroy(fx, 2);
        return fx;
    }

    protected override void OnEnable()
    {
        _age = 0;
        _frames = 0;
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        _frames++;
        if (_age >= LifeTime && _frames >= MinFrames) Release();
    }

    /// <summary>The effect is over: kept for the next spawn of its template, or destroyed when it was not spawned as an effect.</summary>
    public void Release()
    {
        if (!GameObject.ActiveSelf) return;
        if (_template.Length == 0)
        {
            Destroy(GameObject);
            return;
        }
        // A flash hangs under the muzzle while it shows; kept, it must not follow the gun away.
        GameObject.SetParent(null, worldPositionStays: false);
        GameObject.SetActive(false);
        Pool.Of(World).Keep(_template, GameObject);
    }

    /// <summary>Switched-off effects of one world, by template name.</summary>
    public sealed class Pool
    {
        private readonly Dictionary<string, Stack<GameObject>> _kept = [];

        public static Pool Of(World world)
        {
            var pool = world.GetService<Pool>();
            if (pool is null) world.SetService(pool = new Pool());
            return pool;
        }

        /// <summary>Effects kept for the template now.</summary>
        public int Count(string template) => _kept.TryGetValue(template, out var stack) ? stack.Count : 0;

        /// <summary>A kept effect of the template, still switched off; null when none is left (kept ones that a scene change destroyed are dropped).</summary>
        public GameObject? Take(string template)
        {
            if (!_kept.TryGetValue(template, out var stack)) return null;
            while (stack.TryPop(out var fx))
                if (!fx.IsDestroyed) return fx;
            return null;
        }

        public void Keep(string template, GameObject fx)
        {
            if (!_kept.TryGetValue(template, out var stack)) _kept[template] = stack = new Stack<GameObject>();
            stack.Push(fx);
        }
    }
}
