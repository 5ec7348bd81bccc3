using Vexlore.Engine;

namespace Vexlore.Engine.Tests;

/// <summary>The loop calls only the steps a behaviour's type has, in the order the behaviours were enabled.</summary>
[Collection("World")]
public class StepListTests : WorldTest
{
    private static readonly List<string> Calls = new();

    // one fixed step in every frame
    public StepListTests() { Time.fixedDeltaTime = 1f / 45f; }

    private class UpdateOnly : Behaviour
    {
        protected internal override void Update() => Calls.Add(name + ".U");
    }

    private sealed class DerivedKeepsBaseUpdate : UpdateOnly { }

    private sealed class LateOnly : Behaviour
    {
        protected internal override void LateUpdate() => Calls.Add(name + ".L");
    }

    private class FixedAndUpdate : Behaviour
    {
        protected internal override void FixedUpdate() => Calls.Add(name + ".F");
        protected internal override void Update() => Calls.Add(name + ".U");
    }

    private sealed class DerivedAddsLate : FixedAndUpdate
    {
        protected internal override void LateUpdate() => Calls.Add(name + ".L");
    }

    private sealed class None : Behaviour { }

    /// <summary>Parks or brings back another object from its Update.</summary>
    private sealed class Parker : Behaviour
    {
        public GameObject? Target;
        public bool Park;
        protected internal override void Update()
        {
            Calls.Add(name + ".U");
            if (Target != null) { Target.parked = Park; Target = null; }
        }
    }

    /// <summary>Disables the next one in the list during Update and enables a fresh behaviour, which must wait a frame.</summary>
    private sealed class Meddler : Behaviour
    {
        public Behaviour? ToDisable;
        public GameObject? ToEnable;
        protected internal override void Update()
        {
            Calls.Add(name + ".U");
            if (ToDisable != null) { ToDisable.enabled = false; ToDisable = null; }
            if (ToEnable != null) { ToEnable.SetActive(true); ToEnable = null; }
        }
    }

    private static T Make<T>(string name) where T : Behaviour, new() => new GameObject(name).AddComponent<T>();

    private static List<string> OneFrame()
    {
        Calls.Clear();
        GameLoop.Tick(1f / 45f);
        return new List<string>(Calls);
    }

    [Fact]
    public void Each_step_reaches_the_types_that_have_it_in_enable_order()
    {
        Make<LateOnly>("a");
        Make<DerivedKeepsBaseUpdate>("b");
        Make<None>("c");
        Make<DerivedAddsLate>("d");
        Make<UpdateOnly>("e");
        Make<FixedAndUpdate>("f");
        Frames(1);
        Assert.Equal(new[] { "d.F", "f.F", "b.U", "d.U", "e.U", "f.U", "a.L", "d.L" }, OneFrame());
    }

    [Fact]
    public void Order_follows_enabling_through_disable_reenable_and_compaction()
    {
        var a = Make<UpdateOnly>("a");
        var b = Make<FixedAndUpdate>("b");
        var c = Make<UpdateOnly>("c");
        Frames(1);
        b.enabled = false;
        Assert.Equal(new[] { "a.U", "c.U" }, OneFrame());
        // back at the end of every step list it has, behind c
        b.enabled = true;
        Assert.Equal(new[] { "b.F", "a.U", "c.U", "b.U" }, OneFrame());
        a.gameObject.SetActive(false);
        Assert.Equal(new[] { "b.F", "c.U", "b.U" }, OneFrame());
        a.gameObject.SetActive(true);
        Assert.Equal(new[] { "b.F", "c.U", "b.U", "a.U" }, OneFrame());
        GameObject.Destroy(c.gameObject);
        Frames(1);
        Assert.Equal(new[] { "b.F", "b.U", "a.U" }, OneFrame());
    }

    [Fact]
    public void A_change_during_a_step_takes_effect_as_the_step_walks_on()
    {
        var m = Make<Meddler>("m");
        var victim = Make<UpdateOnly>("v");
        var late = new GameObject("n");
        late.SetActive(false);
        late.AddComponent<UpdateOnly>();
        Frames(1);
        m.ToDisable = victim;
        m.ToEnable = late;
        // the disabled one is skipped at once; the one enabled mid-step starts and updates from the next frame
        Assert.Equal(new[] { "m.U" }, OneFrame());
        Assert.Equal(new[] { "m.U", "n.U" }, OneFrame());
    }

    [Fact]
    public void A_parked_object_is_passed_by_and_comes_back_in_its_place()
    {
        var a = Make<FixedAndUpdate>("a");
        var b = Make<DerivedAddsLate>("b");
        var c = Make<UpdateOnly>("c");
        Frames(1);
        b.gameObject.parked = true;
        Assert.Equal(new[] { "a.F", "a.U", "c.U" }, OneFrame());
        b.gameObject.parked = false;
        Assert.Equal(new[] { "a.F", "b.F", "a.U", "b.U", "c.U", "b.L" }, OneFrame());
        // parked through its parent, then the parent lets go of it
        var holder = new GameObject("holder");
        c.transform.SetParent(holder.transform);
        holder.parked = true;
        Assert.Equal(new[] { "a.F", "b.F", "a.U", "b.U", "b.L" }, OneFrame());
        c.transform.SetParent(null);
        Assert.Equal(new[] { "a.F", "b.F", "a.U", "b.U", "c.U", "b.L" }, OneFrame());
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 0)]
    // parked pool objects between the parker and the one it changes, across words of the loop's flags
    [InlineData(true, 63)]
    [InlineData(false, 63)]
    [InlineData(true, 130)]
    [InlineData(false, 130)]
    public void Parking_during_a_step_takes_effect_for_the_rest_of_it(bool park, int parkedBetween)
    {
        var p = Make<Parker>("p");
        for (int i = 0; i < parkedBetween; i++) Make<UpdateOnly>("pooled" + i).gameObject.parked = true;
        var later = Make<UpdateOnly>("x");
        // e stays parked or unparked throughout: only x, behind the parker, changes
        var other = Make<UpdateOnly>("e");
        Frames(1);
        if (!park) { later.gameObject.parked = true; other.gameObject.parked = true; }
        Assert.Equal(park ? new[] { "p.U", "x.U", "e.U" } : new[] { "p.U" }, OneFrame());
        p.Target = later.gameObject; p.Park = park;
        // what comes after the parker in the list sees the change at once
        Assert.Equal(park ? new[] { "p.U", "e.U" } : new[] { "p.U", "x.U" }, OneFrame());
    }

    [Fact]
    public void A_clone_keeps_its_own_place_in_the_step_lists()
    {
        var a = Make<FixedAndUpdate>("a");
        var copy = EngineObject.Instantiate(a.gameObject);
        copy.name = "copy";
        Frames(1);
        Assert.Equal(new[] { "a.F", "copy.F", "a.U", "copy.U" }, OneFrame());
        GameObject.Destroy(a.gameObject);
        Frames(1);
        Assert.Equal(new[] { "copy.F", "copy.U" }, OneFrame());
    }
}
