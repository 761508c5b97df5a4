/*
 * Pins down the life of scene objects and their components: creation, enabling, lookup, hierarchy,
 * destruction, scene clearing and full reset. Most tests build objects through World.CreateObject,
 * attach a Probe that writes each hook it receives to its Journal, then compare that journal with
 * the expected order. Creation and destruction hooks run inside the call that causes them, while
 * start and update hooks need World.RunFrame. Static members of Probe set up behaviour for a probe
 * that does not exist yet, so they must be set just before the addition they are meant for.
 */
namespace Quillmark.Engine.Tests;

public sealed class ComponentLifecycleTests : WorldTest
{
    [Fact]
    public void Adding_a_component_runs_its_creation_hook_before_it_returns()
    {
        var root = World.CreateObject("root");

        var probe = root.AddComponent<Probe>();

        // No frame has run, so both hooks came from inside AddComponent. The started hook is
        // missing because it waits for the first frame.
        Assert.Equal(["probe:created", "probe:enabled"], probe.Journal);
        Assert.True(probe.IsAlive);
        Assert.Same(root, probe.Owner);
        Assert.Same(probe, root.GetComponent<Probe>());
        Assert.IsType<OtherProbe>(root.AddComponent(typeof(OtherProbe)));
        Assert.Throws<ArgumentException>(() => root.AddComponent(typeof(string)));
    }

    /// <summary>
    /// A hook writes its journal line before it throws. A failure in "created" therefore shows no
    /// enabled line, and a failure in "enabled" shows one but no disabled line, since enabling
    /// never completed. The destroyed line follows in either case.
    /// </summary>
    [Theory]
    [InlineData("created", false, new[] { "probe:created", "probe:destroyed" })]
    [InlineData("enabled", false, new[] { "probe:created", "probe:enabled", "probe:destroyed" })]
    [InlineData("created", true, new[] { "probe:created", "probe:destroyed" })]
    public void A_creation_hook_that_throws_fails_the_addition_and_leaves_no_live_component(string hook, bool byType, string[] journal)
    {
        var root = World.CreateObject("root");
        var before = root.AddComponent<OtherProbe>();
        // Set only after `before` was added, so that the failure hits the probe added next and not
        // the healthy one.
        Probe.ThrowInNext = hook;

        var failure = Assert.Throws<InvalidOperationException>(() => _ = byType ? root.AddComponent(typeof(Probe)) : root.AddComponent<Probe>());
        // The addition threw and returned nothing, so this static reference is the way to reach
        // the failed component.
        var failed = Probe.LastCreated!;
        World.RunFrames(2);

        Assert.Equal("probe broke in " + hook, failure.Message);
        Assert.False(failed.IsAlive);
        Assert.Equal(journal, failed.Journal);
        Assert.Equal(0, failed.Updates);
        Assert.Equal([before], root.Components);
        // `before` is an OtherProbe, yet it is found as a Probe: lookup by type accepts derived
        // types. The failed probe must not be found at all.
        Assert.Same(before, World.FindFirst<Probe>());
        Assert.Equal(2, before.Updates);

        // Taken off for good: destroying its object later runs none of its hooks again.
        root.Destroy();
        Assert.Equal(journal, failed.Journal);
    }

    /// <summary>
    /// The rows keep one rule: a disabled line appears only after an enabled line. "created:
    /// disable" thus ends as created, destroyed, while "created: disable, enable" gains enabled at
    /// once and disabled when the object goes.
    /// </summary>
    public static TheoryData<string, string[], string[]> OwnHookCases => new()
    {
        // What a hook does to its own component, the hooks seen by the time AddComponent returns, then after a destroy.
        { "created: destroy the object", ["created", "destroyed"], ["created", "destroyed"] },
        { "created: destroy the component", ["created", "destroyed"], ["created", "destroyed"] },
        { "created: disable", ["created"], ["created", "destroyed"] },
        { "created: disable, enable", ["created", "enabled"], ["created", "enabled", "disabled", "destroyed"] },
        { "enabled: destroy the object", ["created", "enabled", "disabled", "destroyed"], ["created", "enabled", "disabled", "destroyed"] },
        { "enabled: disable", ["created", "enabled", "disabled"], ["created", "enabled", "disabled", "destroyed"] },
    };

    [Theory]
    [MemberData(nameof(OwnHookCases))]
    public void A_component_gets_OnDisabled_only_after_its_OnEnabled_ran(string act, string[] added, string[] destroyed)
    {
        var root = World.CreateObject("root");
        // The part after ": " picks the action. The last arm serves "disable, enable", which must
        // leave the component enabled at the end.
        Action<Probe> what = act.Split(": ")[1] switch
        {
            "destroy the object" => probe => probe.Owner.Destroy(),
            "destroy the component" => probe => probe.Destroy(),
            "disable" => probe => probe.Enabled = false,
            _ => probe =>
            {
                probe.Enabled = false;
                probe.Enabled = true;
            },
        };
        // The first slot acts inside the creation hook and the second inside the enabled hook. The
        // probe does not exist yet, so the action has to be handed over through the static member.
        Probe.DoInNext = act.StartsWith("created", StringComparison.Ordinal) ? (what, null) : (null, what);

        var probe = root.AddComponent<Probe>();

        Assert.Equal(added.Select(hook => "probe:" + hook), probe.Journal);
        root.Destroy();
        Assert.Equal(destroyed.Select(hook => "probe:" + hook), probe.Journal);
        Assert.False(probe.IsAlive);
    }

    [Fact]
    public void Components_are_found_by_type_on_an_object_and_in_the_world()
    {
        var first = World.CreateObject("first");
        var second = World.CreateObject("second");
        var probe = first.AddComponent<Probe>();
        var other = second.AddComponent<OtherProbe>();
        var secondProbe = second.AddComponent<Probe>();

        Assert.Same(probe, World.FindFirst<Probe>());
        Assert.Same(other, World.FindFirst<OtherProbe>());
        // Results come in the order of addition, and the OtherProbe is included because it is also
        // a Probe.
        Assert.Equal([other, secondProbe], second.GetComponents<Probe>());
        Assert.Null(first.GetComponent<OtherProbe>());
        Assert.Same(second, World.FindObject("second"));
        // Names are matched with case, so "Second" does not find "second".
        Assert.Null(World.FindObject("Second"));

        probe.Destroy();

        // With the first match gone the search moves to the next live one, which is `other`, added
        // before `secondProbe`.
        Assert.Same(other, World.FindFirst<Probe>());
        Assert.Null(first.GetComponent<Probe>());
    }

    [Fact]
    public void Destroying_a_component_runs_its_destruction_hook_once_and_it_stops_being_live()
    {
        var probe = World.CreateObject("root").AddComponent<Probe>();
        probe.Journal.Clear();

        probe.Destroy();
        // The second call and the two frames after it must add nothing to the journal; destruction
        // happens at once and only one time.
        probe.Destroy();
        World.RunFrames(2);

        Assert.Equal(["probe:disabled", "probe:destroyed"], probe.Journal);
        Assert.False(probe.IsAlive);
        Assert.Null(World.FindFirst<Probe>());
    }

    [Fact]
    public void Destroying_an_object_destroys_its_children_and_their_components()
    {
        var parent = World.CreateObject("parent");
        var child = World.CreateObject("child", parent);
        var grandchild = World.CreateObject("grandchild", child);
        var journal = new List<string>();
        // Both probes write to one list, so two destroyed lines show that destruction reached the
        // object itself and a component two levels down.
        parent.AddComponent<Probe>().Journal = journal;
        grandchild.AddComponent<Probe>().Journal = journal;
        journal.Clear();

        parent.Destroy();

        Assert.Equal(2, journal.Count(line => line.EndsWith(":destroyed", StringComparison.Ordinal)));
        Assert.False(child.IsAlive);
        Assert.False(grandchild.IsAlive);
        Assert.Null(World.FindObject("grandchild"));
        // A destroyed object refuses new components, so nothing can be attached to it that no
        // later destruction would reach.
        Assert.Throws<InvalidOperationException>(() => parent.AddComponent<Probe>());
    }

    [Fact]
    public void A_destruction_hook_that_throws_is_logged_and_the_rest_is_destroyed_all_the_same()
    {
        var root = World.CreateObject("root");
        var broken = root.AddComponent<Probe>();
        // Set on the instance after the addition, so the creation hooks run normally and only the
        // destruction fails.
        broken.ThrowIn = "destroyed";
        var next = root.AddComponent<OtherProbe>();

        // The exception must not leave this call: it becomes an Error entry, and the component
        // added after the broken one still gets its hook.
        root.Destroy();

        Assert.False(broken.IsAlive);
        Assert.False(next.IsAlive);
        Assert.Contains("probe:destroyed", next.Journal);
        Assert.Contains(ConsoleLog.Entries, entry => entry.Level == ConsoleLogLevel.Error && entry.Text.Contains("probe broke in destroyed", StringComparison.Ordinal));
        Assert.Null(World.FindObject("root"));
    }

    [Fact]
    public void The_enabled_flag_runs_its_hooks_only_when_it_really_changes()
    {
        var probe = World.CreateObject("root").AddComponent<Probe>();
        probe.Journal.Clear();

        probe.Enabled = false;
        probe.Enabled = false;
        // A frame while disabled leaves no line, so the started hook comes only in the frame after
        // re-enabling. Each repeated assignment is silent because the flag already has that value.
        World.RunFrame();
        probe.Enabled = true;
        probe.Enabled = true;
        World.RunFrame();

        Assert.Equal(["probe:disabled", "probe:enabled", "probe:started", "probe:update"], probe.Journal);
    }

    [Fact]
    public void Children_lookup_walks_the_hierarchy_depth_first_and_skips_inactive_objects_unless_asked()
    {
        var panel = World.CreateObject("panel");
        var row = World.CreateObject("row", panel);
        var hidden = World.CreateObject("hidden", panel);
        var cell = World.CreateObject("cell", row);
        var onPanel = panel.AddComponent<Probe>();
        var onCell = cell.AddComponent<Probe>();
        var onHidden = hidden.AddComponent<Probe>();
        hidden.Active = false;

        Assert.Equal([row, hidden], panel.Children);
        Assert.Same(panel, cell.Parent?.Parent);
        // Depth first means that `cell`, under `row`, comes before `hidden`, although `hidden` was
        // created earlier. Here `hidden` is left out because it is inactive.
        Assert.Equal([onPanel, onCell], panel.GetComponentsInChildren<Probe>());
        Assert.Equal([onPanel, onCell, onHidden], panel.GetComponentsInChildren<Probe>(includeInactive: true));

        panel.Active = false;

        // Active is the object's own flag and stays true on `cell`; ActiveInHierarchy also takes
        // the parents into account. With `panel` itself inactive, the default lookup returns
        // nothing, not even the component on `panel`.
        Assert.False(cell.ActiveInHierarchy);
        Assert.True(cell.Active);
        Assert.Empty(panel.GetComponentsInChildren<Probe>());
    }

    [Fact]
    public void An_inactive_object_and_its_children_get_no_frames()
    {
        var parent = World.CreateObject("parent");
        var child = World.CreateObject("child", parent);
        var onParent = parent.AddComponent<Probe>();
        var onChild = child.AddComponent<Probe>();

        parent.Active = false;
        World.RunFrames(2);
        parent.Active = true;
        World.RunFrame();

        // Three frames ran but only the last one counted, for the child too, though its own flag
        // was never touched.
        Assert.Equal((1, 1), (onParent.Updates, onChild.Updates));
    }

    [Fact]
    public void Reparenting_moves_an_object_and_refuses_a_cycle_or_a_destroyed_parent()
    {
        var a = World.CreateObject("a");
        var b = World.CreateObject("b", a);

        b.SetParent(null);

        Assert.Empty(a.Children);
        Assert.Null(b.Parent);

        // `a` now lies under `b`, the reverse of the start. Putting `b` under `a` would close a
        // loop that a walk through the hierarchy could not leave, and an object as its own parent
        // is the shortest such loop.
        a.SetParent(b);

        Assert.Throws<InvalidOperationException>(() => b.SetParent(a));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));

        var gone = World.CreateObject("gone");
        gone.Destroy();

        Assert.Throws<InvalidOperationException>(() => World.CreateObject("orphan", gone));
        Assert.Throws<InvalidOperationException>(() => b.SetParent(gone));
        // The refused creation must not leave a half-made object behind that can still be found by
        // name.
        Assert.Null(World.FindObject("orphan"));
    }

    [Fact]
    public void Clearing_the_scene_keeps_the_objects_that_live_for_the_process()
    {
        var kept = World.CreateObject("kept");
        kept.KeepForProcess();
        // Only the parent is marked; the child survives ClearScene because it belongs to a kept
        // object.
        var keptChild = World.CreateObject("kept child", kept);
        var scene = World.CreateObject("scene");
        var sceneChild = World.CreateObject("scene child", scene);

        World.ClearScene();

        Assert.True(kept.LivesForProcess);
        Assert.True(kept.IsAlive);
        Assert.True(keptChild.IsAlive);
        Assert.False(scene.IsAlive);
        Assert.False(sceneChild.IsAlive);
    }

    [Fact]
    public void Reset_destroys_everything_and_restores_the_defaults()
    {
        var kept = World.CreateObject("kept");
        // The mark protects against ClearScene but not against Reset, which takes this object and
        // its probe as well.
        kept.KeepForProcess();
        var probe = kept.AddComponent<Probe>();
        // Moves the frame count away from zero, so the check after the reset proves something.
        World.RunFrames(3);
        Preferences.SetString("k", "v");

        World.Reset();

        Assert.False(probe.IsAlive);
        Assert.Empty(World.Objects);
        Assert.Equal(0, World.FrameCount);
        Assert.Same(TimeProvider.System, World.Clock);
        Assert.False(Preferences.HasKey("k"));
        Assert.Null(Preferences.FilePath);
    }
}
