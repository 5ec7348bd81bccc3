/*
 * Plays effects through ParticleManager in a started battle and checks when an instance goes back
 * to its pool, how it is mirrored, and which names play nothing. Effect registers a prefab built
 * in code under the particle root path and returns the short name that the tests then pass to the
 * manager. StartBattle has to come first in a test, and the pool test moves game time on with Tick
 * before it reads the pool's counters.
 */
using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>How long pooled effects stay out, and how they face.</summary>
[Collection("World")]
public class ParticleEffectTests : FightSceneTest
{
    private const float Duration = 0.3f;

    /// <summary>
    /// The name follows loop, so the looping and the single-shot prefab are registered under
    /// different paths.
    /// </summary>
    private static string Effect(bool loop)
    {
        string name = loop ? "TestLooping" : "TestOnce";
        Resources.RegisterPrefab(ParticleManager.particleRootPath + name, () =>
        {
            var go = new GameObject(name);
            var ps = go.AddComponent<ParticleSystem>();
            ps.main.loop = loop;
            ps.main.duration = Duration;
            ps.main.playOnAwake = false;
            return go;
        });
        return name;
    }

    [Theory]
    [InlineData(false, false, -1f, true)]
    [InlineData(true, false, -1f, false)]   // a looping effect stays until something returns it
    [InlineData(true, true, -1f, true)]     // ... unless played with a rotation: it ends after its own duration
    [InlineData(false, true, 2f, false)]    // a longer duration given replaces the system's
    public void Effect_goes_back_to_its_pool_after_its_duration(bool loop, bool withRotation, float duration, bool backAfterASecond)
    {
        StartBattle("1001");
        string name = Effect(loop);
        var pm = ParticleManager.Instance;
        var go = withRotation
            ? pm.PlayEffectWithRotation(name, new Vector3(1, 2, 0), new Vector3(0, 0, 30), null, 1, false, duration)
            : pm.PlayEffect(name, new Vector3(1, 2, 0), null, 1, false);
        Assert.NotNull(go);
        Assert.Equal(1f, go!.transform.position.x, 3);
        var effect = go.GetComponent<ParticlePoolObject>()!;
        Assert.True(effect.System!.isPlaying);
        // These 45 frames are the second meant by backAfterASecond: longer than the 0.3 s
        // Duration, shorter than the 2 s of the last case.
        Tick(45);
        Assert.Equal(backAfterASecond, effect.isPooled);
        // The pool's own count has to agree with isPooled: 0 once the effect is back, 1 while it
        // is out.
        Assert.Equal(backAfterASecond ? 0 : 1, ResourceManager.Instance.poolDict[pm.PathOf(name)].objectsInUse);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(-1, false)]
    [InlineData(-1, true)]
    public void Effect_faces_the_way_its_causing_unit_faces(int direction, bool lasting)
    {
        StartBattle("1001");
        var go = ParticleManager.Instance.PlayEffect(Effect(false), Vector3.zero, null, direction, lasting)!;
        // Direction goes into the x scale only, so -1 mirrors the effect and y stays 1.
        Assert.Equal(direction, go.transform.localScale.x);
        Assert.Equal(1f, go.transform.localScale.y);
        // a lasting effect is a copy of its own, outside every pool
        Assert.Equal(lasting, go.GetComponent<ParticlePoolObject>() == null);
    }

    [Theory]
    [InlineData("")]
    [InlineData("-1")]
    public void No_effect_name_plays_nothing(string name)
    {
        StartBattle("1001");
        int before = ParticleManager.Instance.PlayCount;
        Assert.Null(ParticleManager.Instance.PlayEffectWithRotation(name, Vector3.zero, Vector3.zero, null, 1, false, -1f));
        Assert.Equal(before, ParticleManager.Instance.PlayCount);
    }
}
