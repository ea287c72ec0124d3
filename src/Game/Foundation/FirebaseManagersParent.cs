using Engine.Core;
using Engine.Scenes;
using Game.Online.Crash;

namespace Game.Foundation;

/// <summary>
/// Parent of the online-service managers: checks the services' dependencies once per process and then
/// initializes every manager on its object, in the order they were added, as available.
/// </summary>
public class FirebaseManagersParent : Behaviour
{
    /// <summary>No value until the dependency check answers.</summary>
    public static DependencyStatus? DependencyStatus { get; set; }

    public static event EventHandler onFirebaseInitialized = delegate { };

    /// <summary>The services' check-and-fix of their dependencies; the embedded services are always at hand.</summary>
    public static Func<Task<DependencyStatus>> CheckAndFixDependencies { get; set; } = AlwaysAvailable;

    public static void ResetHooks() => CheckAndFixDependencies = AlwaysAvailable;

    private static Task<DependencyStatus> AlwaysAvailable() => Task.FromResult(Foundation.DependencyStatus.Available);

    protected override void Start()
    {
        if (DependencyStatus.HasValue)
        {
            Initialize();
            return;
        }
        Task<DependencyStatus> check;
        try { check = CheckAndFixDependencies(); }
        catch (Exception e) { check = Task.FromException<DependencyStatus>(e); }
        check.ContinueWith(t =>
        {
            var status = t.IsCompletedSuccessfully ? t.Result : Foundation.DependencyStatus.UnavailableOther;
            Game.Foundation.MainThread.Post(() => OnDependencyChecked(status));
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    private void OnDependencyChecked(DependencyStatus status)
    {
        if (IsDestroyed) return;
        DependencyStatus = status;
        if (status == Foundation.DependencyStatus.Available)
        {
            FirebaseCrashlytics.Ready = true;
            OnFirebaseInitialized();
            Initialize();
        }
        else
        {
            Initialize();
            Log.Error(string.Format("Could not resolve all Firebase dependencies: {0}", status));
        }
    }

    /// <summary>Initializes every manager of this object, in order, with the status Available.</summary>
    public void Initialize()
    {
        foreach (var c in GameObject.Components)
            if (c is FirebasePart part) part.Initialize(Foundation.DependencyStatus.Available);
    }

    public virtual void OnFirebaseInitialized()
    {
        if (onFirebaseInitialized.GetInvocationList().Length <= 1)
        {
            Debugging.Console.Log("FirebaseManagersParent. onFirebaseInitialized is null");
            return;
        }
        Debugging.Console.Log("FirebaseManagersParent. Firebase initialized");
        onFirebaseInitialized(this, EventArgs.Empty);
    }

    /// <summary>Forgets the process state (tests).</summary>
    public static void ResetForTests()
    {
        DependencyStatus = null;
        onFirebaseInitialized = delegate { };
        ResetHooks();
    }
}
