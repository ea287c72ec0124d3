/*
 * Routes requests for scene objects to one pool per kind and tidies the pools together. Each Pool
 * method forwards to its pool's PoolObject, while the two Retrieve methods walk the list from All.
 * Awake publishes the object through the static instance and keeps its root across scene loads, so
 * callers can use instance only after that.
 */
using Engine.Scenes;

namespace Game.Foundation.Pools;

/// <summary>A process-long holder of eighteen named pools, for scene objects that ask for copies by kind.</summary>
public sealed class ObjectsPoolersManager : Behaviour
{
    public static ObjectsPoolersManager? instance { get; private set; }

    public ObjectPoolerScript? HeroesPooler, HeroSpawnersPooler, TargetPooler, GravityFieldsPooler, BrakingFieldsPooler,
        DestroyablesPooler, DestroyersPooler, CircleDestroyersPooler, PolygonDestroyersPooler, WallsPooler, CircleWallsPooler,
        WindsPooler, PortalSidesPooler, LevelStickersPooler, IncreaseSpeedFieldsPooler, PolygonsPooler, EmptyPooler, TextsPooler;

    protected override void Awake()
    {
        instance = this;
        EngineObject.DontDestroyOnLoad(GameObject.Root);
    }

    protected override void OnDestroy()
    {
        // The latest manager to wake holds the reference, so destroying an earlier one must not
        // clear it.
        if (instance == this) instance = null;
    }

    /// <summary>
    /// The Retrieve methods reach pools only through this list: a pool field added above but not
    /// here would still hand out copies, yet its copies would never be retrieved.
    /// </summary>
    private IEnumerable<ObjectPoolerScript?> All() =>
    [
        HeroesPooler, HeroSpawnersPooler, TargetPooler, GravityFieldsPooler, BrakingFieldsPooler, DestroyablesPooler, DestroyersPooler,
        CircleDestroyersPooler, PolygonDestroyersPooler, WallsPooler, CircleWallsPooler, WindsPooler, PortalSidesPooler,
        LevelStickersPooler, IncreaseSpeedFieldsPooler, PolygonsPooler, EmptyPooler, TextsPooler,
    ];

    /// <summary>
    /// Null when the pool is unset, has no template, or is full and may not grow. A reused copy
    /// arrives hidden and counts as free until it is activated, so two calls without activating
    /// return the same object; a copy made by growth arrives without being hidden.
    /// </summary>
    public GameObject? PoolHero() => HeroesPooler?.PoolObject();
    public GameObject? PoolHeroesSpawner() => HeroSpawnersPooler?.PoolObject();
    public GameObject? PoolTarget() => TargetPooler?.PoolObject();
    public GameObject? PoolGravityField() => GravityFieldsPooler?.PoolObject();
    public GameObject? PoolBrakingField() => BrakingFieldsPooler?.PoolObject();
    public GameObject? PoolIncreaseSpeedField() => IncreaseSpeedFieldsPooler?.PoolObject();
    public GameObject? PoolPolygon() => PolygonsPooler?.PoolObject();
    public GameObject? PoolEmpty() => EmptyPooler?.PoolObject();
    public GameObject? PoolDestroyable() => DestroyablesPooler?.PoolObject();
    public GameObject? PoolDestroyer() => DestroyersPooler?.PoolObject();
    public GameObject? PoolCircleDestroyer() => CircleDestroyersPooler?.PoolObject();
    public GameObject? PoolPolygonDestroyer() => PolygonDestroyersPooler?.PoolObject();
    public GameObject? PoolWall() => WallsPooler?.PoolObject();
    public GameObject? PoolCircleWall() => CircleWallsPooler?.PoolObject();
    public GameObject? PoolWind() => WindsPooler?.PoolObject();
    public GameObject? PoolPortalSide() => PortalSidesPooler?.PoolObject();
    public GameObject? PoolLevelSticker() => LevelStickersPooler?.PoolObject();
    public GameObject? PoolText() => TextsPooler?.PoolObject();

    /// <summary>
    /// Hides the live copies and puts them back under their pools, which frees them for reuse;
    /// RetrieveInactiveObjects only re-parents copies already hidden.
    /// </summary>
    public void RetrieveAllObjects()
    {
        foreach (var p in All()) p?.RetrieveAllObjects();
    }

    public void RetrieveInactiveObjects()
    {
        foreach (var p in All()) p?.RetrieveInactiveObjects();
    }
}
