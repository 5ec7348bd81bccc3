/*
 * Checks the resource manager's object pools: how they are filled, grow, hand out and take back
 * objects, and how they are cleared. Tests register a prefab factory under one path, then ask the
 * manager for a pool by that path or let the first request create it. They read the pool's idle
 * count and objectsInUse to follow each object from idle to taken and back. Refused input, such as
 * an unknown template, a missing name or an unusable component type, is expected to be logged or
 * ignored without an exception.
 */
using Vexlore.Engine;

namespace TaviGame.Tests;

public sealed class CountingPoolObject : PoolObject
{
    /// <summary>
    /// Static so that it counts across the pool's objects; it therefore outlives a test and has to
    /// be set to zero in the test constructor.
    /// </summary>
    public static int InitCount;
    public override void InitOnce() => InitCount++;
}

public abstract class AbstractPoolThing : PoolObject { }

/// <summary>
/// Has no parameterless constructor, so a pool that knows just the type cannot create one.
/// </summary>
public sealed class NoDefaultConstructorThing : PoolObject
{
    public NoDefaultConstructorThing(int size) { _ = size; }
}

[Collection("World")]
public class FrameworkPoolTests : WorldTest
{
    /// <summary>
    /// Hides System.IO.Path inside this class; file code added here would need the full name.
    /// </summary>
    private const string Path = "Test/PoolThing";

    public FrameworkPoolTests()
    {
        CountingPoolObject.InitCount = 0;
        Resources.RegisterPrefab(Path, () => new GameObject("PoolThing"));
    }

    private static ResourceManager RM => ResourceManager.Instance;

    [Fact]
    public void Pool_of_five_holds_six_and_never_runs_dry()
    {
        // A size of 5 fills the pool with 6 objects, each initialised once.
        RM.InitPool(Path, 5, PoolInflationType.INCREMENT, typeof(CountingPoolObject));
        var pool = RM.poolDict[Path];
        Assert.Equal(6, pool.Count);
        Assert.Equal(6, CountingPoolObject.InitCount);
        Assert.Equal(Path + "Pool", pool.rootObj!.name);
        Assert.Same(RM.transform, pool.rootObj.transform.parent);
        Assert.Equal("ResourceManager", RM.gameObject.name);
        for (int i = 0; i < 5; i++) Assert.NotNull(RM.GetObjectFromPool(Path));
        Assert.Equal(1, pool.Count);
        // One idle object is left at this point, and the pool grows before handing it out: a
        // seventh object is created, one is taken, and one stays idle.
        var sixth = RM.GetObjectFromPool(Path);
        Assert.NotNull(sixth);
        Assert.Equal(7, CountingPoolObject.InitCount);
        Assert.Equal(1, pool.Count);
        Assert.Equal(6, pool.objectsInUse);
        Assert.True(sixth!.activeSelf);
        Assert.IsType<CountingPoolObject>(sixth.GetComponent<PoolObject>());
    }

    [Fact]
    public void Double_return_pools_and_counts_once()
    {
        // No pool exists yet, so the third argument, 3, makes the request create one.
        var go = RM.GetObjectFromPool(Path, true, 3)!;
        var pool = RM.poolDict[Path];
        int idle = pool.Count;
        RM.ReturnObjectToPool(go);
        RM.ReturnObjectToPool(go);
        Assert.Equal(idle + 1, pool.Count);
        // The first return brings the number in use from 1 to 0; had the second been counted too,
        // it would be -1.
        Assert.Equal(0, pool.objectsInUse);
        Assert.False(go.activeSelf);
        Assert.Equal(Path, go.name);
    }

    [Fact]
    public void Return_with_setInfinity_stays_active_far_away()
    {
        var go = RM.GetObjectFromPool(Path, true, 2)!;
        // With the flag set, the object is moved far away instead of being deactivated, but it
        // still counts as pooled.
        RM.ReturnTransformToPool(go.transform, true);
        Assert.True(go.activeSelf);
        Assert.Equal(new Vector3(10000, 10000, 10000), go.transform.position);
        Assert.True(go.GetComponent<PoolObject>()!.isPooled);
    }

    [Fact]
    public void No_auto_create_on_a_missing_pool_gives_nothing_and_creates_nothing()
    {
        // A size of zero turns off creation on request, so the missing pool stays missing.
        Assert.Null(RM.GetObjectFromPool(Path, true, 0));
        Assert.Empty(RM.poolDict);
    }

    [Fact]
    public void Unknown_template_is_logged_and_later_requests_give_nothing()
    {
        RM.InitPool("Test/Nothing", 3);
        Assert.Equal(1, LogCount("[ResourceManager] Invalide prefab name for pooling :Test/Nothing"));
        Assert.Null(RM.GetObjectFromPool("Test/Nothing"));
    }

    [Fact]
    public void Returning_into_the_wrong_pool_is_refused()
    {
        var go = RM.GetObjectFromPool(Path, true, 2)!;
        RM.InitPool("Other", 1, createEmpty: true);
        var po = go.GetComponent<PoolObject>()!;
        // Calls the other pool directly with an object whose pool name differs. The mismatch is
        // logged and the object keeps its taken state.
        RM.poolDict["Other"].ReturnObjectToPool(po, false);
        Assert.Equal(1, LogCount("Trying to add object to incorrect pool " + Path + " Other"));
        Assert.False(po.isPooled);
    }

    /// <summary>
    /// Size 1 gives 2 idle objects. After the first request one is in use and one idle, so the
    /// second adds 1 + 1 = 2, making 3 idle, and takes one: 2 idle and 2 in use.
    /// </summary>
    [Fact]
    public void Double_inflation_grows_by_objects_in_use_plus_idle()
    {
        RM.InitPool(Path, 1, PoolInflationType.DOUBLE);
        var pool = RM.poolDict[Path];
        Assert.Equal(2, pool.Count);
        RM.GetObjectFromPool(Path);
        // one in use, one idle: grows by 2
        RM.GetObjectFromPool(Path);
        Assert.Equal(2, pool.Count);
        Assert.Equal(2, pool.objectsInUse);
    }

    [Fact]
    public void ClearPool_destroys_idle_objects_and_forgets_the_pool()
    {
        var taken = RM.GetObjectFromPool(Path, true, 2)!;
        // A taken object stays under the pool root unless it is moved, and would be destroyed with
        // that root when the pool is cleared.
        taken.transform.SetParent(null);
        var root = RM.poolDict[Path].rootObj!;
        RM.ClearPool();
        Frames(1);
        Assert.True(EngineObject.IsNull(root));
        Assert.False(EngineObject.IsNull(taken));
        Assert.Empty(RM.poolDict);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Taken_object_is_activated_only_when_asked(bool autoActive, bool active)
    {
        var go = RM.GetObjectFromPool(Path, autoActive, 2)!;
        Assert.Equal(active, go.activeSelf);
        Assert.False(go.GetComponent<PoolObject>()!.isPooled);
        // Taking an object does not detach it from the pool root, whether or not it is activated;
        // callers that need another parent set it themselves.
        Assert.Same(RM.poolDict[Path].rootObj!.transform, go.transform.parent);
    }

    [Fact]
    public void Returned_transform_is_hidden_under_the_pool_root_and_comes_back_clean()
    {
        var holder = new GameObject("holder");
        var go = RM.GetObjectFromPool(Path, true, 2)!;
        go.transform.SetParent(holder.transform, false);
        RM.ReturnTransformToPool(go.transform);
        Assert.False(go.activeSelf);
        Assert.Same(RM.poolDict[Path].rootObj!.transform, go.transform.parent);
        Assert.Equal(0, holder.transform.childCount);
        // last in, first out
        Assert.Same(go, RM.GetObjectFromPool(Path));
        Assert.True(go.activeSelf);
    }

    [Fact]
    public void Returning_after_the_pool_was_cleared_is_ignored()
    {
        var go = RM.GetObjectFromPool(Path, true, 2)!;
        go.transform.SetParent(null);
        RM.ClearPool(Path);
        // The object's pool no longer exists, so both forms of return leave it as it was: active,
        // not marked as pooled, without a parent and not moved under a root.
        RM.ReturnObjectToPool(go);
        RM.ReturnTransformToPool(go.transform, true);
        Frames(1);
        Assert.True(go.activeSelf);
        Assert.False(go.GetComponent<PoolObject>()!.isPooled);
        Assert.Null(go.transform.parent);
    }

    [Fact]
    public void Clearing_one_pool_keeps_the_others()
    {
        RM.InitPool(Path, 1);
        RM.InitPool("Other", 1, createEmpty: true);
        var otherRoot = RM.poolDict["Other"].rootObj!;
        RM.ClearPool(Path);
        RM.ClearPool("Never");
        Frames(1);
        Assert.False(RM.poolDict.ContainsKey(Path));
        Assert.False(EngineObject.IsNull(otherRoot));
        Assert.NotNull(RM.GetObjectFromPool("Other"));
    }

    /// <summary>
    /// Three ways to be unusable: not derived from PoolObject, abstract, and without a
    /// parameterless constructor.
    /// </summary>
    public static TheoryData<Type> UnusablePoolObjectTypes => new() { typeof(string), typeof(AbstractPoolThing), typeof(NoDefaultConstructorThing) };

    [Theory, MemberData(nameof(UnusablePoolObjectTypes))]
    public void Unusable_pool_object_type_falls_back_to_a_plain_pool_object(Type type)
    {
        var go = RM.GetObjectFromPool(Path, true, 2, type);
        Assert.NotNull(go);
        Assert.Equal(typeof(PoolObject), go!.GetComponent<PoolObject>()!.GetType());
        // The message appears once although three objects were built with the fallback type.
        Assert.Equal(1, LogCount("Pool object type is not a PoolObject"));
        RM.ReturnObjectToPool(go);
        Assert.Equal(3, RM.poolDict[Path].Count);
    }

    [Fact]
    public void Missing_pool_name_is_refused_without_throwing()
    {
        // The null-forgiving operator lets a null name through the compiler, so the runtime checks
        // are what is tested.
        string name = null!;
        RM.InitPool(name, 2);
        Assert.Null(RM.GetObjectFromPool(name, true, 3));
        RM.ClearPool(name);
        var stray = new GameObject("stray").AddComponent<PoolObject>();
        stray.poolName = name;
        RM.ReturnObjectToPool(stray.gameObject);
        Assert.Empty(RM.poolDict);
        // Creating is the call that reports the null name; requesting, clearing and returning with
        // it add no further message of this kind.
        Assert.Equal(1, LogCount("Invalide prefab name for pooling"));
    }

    [Fact]
    public void Manager_and_pools_survive_a_scene_load()
    {
        RM.InitPool(Path, 2);
        // Loading a scene replaces the objects of the old one, so the three idle objects are still
        // there just because the manager and its pools are kept across loads.
        SceneManager.LoadSceneNow(StartSceneView.SceneName);
        Frames(1);
        Assert.Equal(3, RM.poolDict[Path].Count);
        Assert.NotNull(RM.GetObjectFromPool(Path));
    }
}
