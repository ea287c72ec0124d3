using Engine.Scenes;

namespace Game.Foundation.Pools;

/// <summary>
/// A pool of copies of one template, made hidden under the pool's own object and kept across scene loads. A
/// hidden copy is free; a destroyed copy is replaced in its own slot.
/// </summary>
public sealed class ObjectPoolerScript : Behaviour
{
    /// <summary>Makes one copy of the template.</summary>
    public Func<GameObject>? pooledObject { get; set; }
    public int pooledAmount { get; set; } = 10;
    public bool willGrow { get; set; } = true;
    public List<GameObject> recycledObjects { get; private set; } = new();

    protected override void Awake() => EngineObject.DontDestroyOnLoad(GameObject.Root);

    // The template is given after the component is added, so the pool fills itself before its first frame.
    protected override void Start()
    {
        if (recycledObjects.Count == 0) Init();
    }

    public void Init()
    {
        recycledObjects = new List<GameObject>();
        for (int i = 0; i < pooledAmount; i++)
        {
            var copy = MakeCopy(hidden: true);
            if (copy != null) recycledObjects.Add(copy);
        }
    }

    public GameObject? PoolObject()
    {
        for (int i = 0; i < recycledObjects.Count; i++)
        {
            var o = recycledObjects[i];
            if (!EngineObject.IsAlive(o))
            {
                var fresh = MakeCopy(hidden: true);
                if (fresh == null) return null;
                recycledObjects[i] = fresh;
                return fresh;
            }
            if (!o.ActiveSelf) return o;
        }
        if (!willGrow) return null;
        var grown = MakeCopy(hidden: false);
        if (grown != null) recycledObjects.Add(grown);
        return grown;
    }

    public void RecycleObject(GameObject obj) { }

    public void RetrieveAllObjects()
    {
        foreach (var o in recycledObjects.Where(EngineObject.IsAlive))
        {
            o.SetActive(false);
            o.SetParent(GameObject);
        }
    }

    public void RetrieveInactiveObjects()
    {
        foreach (var o in recycledObjects.Where(o => EngineObject.IsAlive(o) && !o.ActiveSelf)) o.SetParent(GameObject);
    }

    private GameObject? MakeCopy(bool hidden)
    {
        if (pooledObject == null) return null;
        var copy = pooledObject();
        if (hidden) copy.SetActive(false);
        copy.SetParent(GameObject);
        return copy;
    }
}
