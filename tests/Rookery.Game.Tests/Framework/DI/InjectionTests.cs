/*
 * Checks how marked fields of a component are filled: from the system object that carries MonoDI,
 * from the rest of the scene, or from the component's own object and subtree. The tests build
 * small scenes from the fixture's Scenes helpers and read the fields of a Consumer, mostly without
 * stepping the host, because injection happens while the component is being added. Where something
 * is built later or activated later, a host step or SetActive marks the moment at which the fields
 * must be complete. The constructor makes the host's world current for the whole test, and each
 * test gets a new host.
 */
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Hosting;
using Rookery.Game.Framework.DI;

namespace Rookery.Game.Tests.Framework.DI;

public sealed class InjectionTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// MonoDI.Instance answers for the current world, so this scope has to stay open as long as the
    /// test runs.
    /// </summary>
    private readonly World.CurrentScope _current;

    public InjectionTests() => _current = _host.World.MakeCurrent();

    public void Dispose()
    {
        // The scope is closed first, while the world it refers to still exists.
        _current.Dispose();
        _host.Dispose();
    }

    private World World => _host.World;

    /// <summary>
    /// Evaluated anew at each use, so it includes errors logged since the last look.
    /// </summary>
    private IEnumerable<string> Errors => _host.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    [Fact]
    public void Marked_fields_are_filled_by_exact_class_from_the_object_and_from_its_subtree()
    {
        var system = World.Instantiate(Scenes.System);
        var speaker = Scenes.Add<Speaker>(World, "Speaker");
        var user = World.CreateObject("User");
        user.AddComponent<Marker>();
        var child = World.CreateObject("Child", user.Transform);
        child.SetActive(false);
        var childMarker = child.AddComponent<Marker>();

        // Added last, when the candidates exist. No frame is stepped afterwards, so the fields
        // below were filled during this call.
        var consumer = user.AddComponent<Consumer>();

        var root = system.GetComponent<MonoDI>()!;
        Assert.Same(system.GetComponent<Wallet>(), consumer.wallet);
        // The private field is declared in the base class WithPrivateField and must be filled just
        // like the public one.
        Assert.Same(consumer.wallet, consumer.Hidden);
        Assert.Same(speaker, consumer.speaker);
        // Speaker derives from SingleMono and both candidates derive from Component, but neither
        // field's type is the exact class of a candidate, so both stay null.
        Assert.Null(consumer.anySingle);
        Assert.Null(consumer.anyComponent);
        Assert.Same(user.GetComponent<Marker>(), consumer.marker);
        // The search for a child marker begins at the object itself, so the user's own Marker wins
        // over the one on the child.
        Assert.Same(consumer.marker, consumer.childMarker);
        Assert.Same(root.SignalBus, consumer.Bus);
        Assert.Same(root, MonoDI.Instance);
        Assert.NotSame(childMarker, consumer.childMarker);
    }

    [Fact]
    public void GetChild_reaches_an_inactive_descendant_and_Get_does_not_look_below_its_object()
    {
        World.Instantiate(Scenes.System);
        var user = World.CreateObject("User");
        var child = World.CreateObject("Child", user.Transform);
        child.SetActive(false);
        var hidden = child.AddComponent<Marker>();

        // The user has no Marker of its own here, so the GetChild search has to go on into the
        // inactive child, while Get ends empty.
        var consumer = user.AddComponent<Consumer>();

        Assert.Same(hidden, consumer.childMarker);
        Assert.Null(consumer.marker);
    }

    [Fact]
    public void The_system_object_s_candidate_comes_first_and_a_SingleMono_there_is_reported()
    {
        var onSystem = new Template("System", o =>
        {
            o.AddComponent<MonoDI>();
            o.AddComponent<Speaker>();
        });
        var system = World.Instantiate(onSystem);
        Scenes.Add<Speaker>(World, "Scene speaker");

        var consumer = Scenes.Add<Consumer>(World, "User");

        Assert.Same(system.GetComponent<Speaker>(), consumer.speaker);
        // The misplaced Speaker is reported but still offered, and it is preferred to the one in
        // the scene.
        Assert.Single(Errors, e => e.StartsWith("Speaker on 'System' is a SingleMono and must not be put into the system object template"));
    }

    [Fact]
    public void A_subclass_candidate_does_not_fill_a_field_of_its_base_class()
    {
        World.Instantiate(Scenes.System);
        Scenes.Add<LoudSpeaker>(World, "Loud");

        var consumer = Scenes.Add<Consumer>(World, "User");

        Assert.Null(consumer.speaker);
    }

    [Fact]
    public void Inactive_objects_offer_nothing_and_their_own_components_are_injected_on_activation()
    {
        var system = World.Instantiate(Scenes.System);
        var hiddenServices = World.CreateObject("Hidden services", system.Transform);
        hiddenServices.SetActive(false);
        hiddenServices.AddComponent<Marker>();
        var sleeper = World.CreateObject("Sleeper");
        sleeper.SetActive(false);
        sleeper.AddComponent<Speaker>();
        var later = World.CreateObject("Later");
        later.SetActive(false);
        var consumer = later.AddComponent<Consumer>();
        // A full frame passes while the consumer's object is inactive, and it is neither injected
        // nor started.
        _host.Step();
        Assert.Null(consumer.wallet);

        later.SetActive(true);

        // Read straight after SetActive with no step between, so activation itself injects the
        // component and, as the trace shows, runs both hooks.
        Assert.Same(system.GetComponent<Wallet>(), consumer.wallet);
        Assert.Null(consumer.speaker);
        // The world holds a single Marker, the one on the inactive services object, so index 0 is
        // that one.
        Assert.DoesNotContain(World.FindAll<Marker>(includeInactive: true)[0], system.GetComponent<MonoDI>()!.Injectables);
        Assert.Equal("Later.start Later.after", HookTrace.Of(World).ToString());
    }

    [Fact]
    public void The_component_that_asks_for_its_own_class_on_the_system_object_receives_itself()
    {
        // Wallet is added after Progression, which asks for it, yet both fields are filled by the
        // time Instantiate returns.
        var system = World.Instantiate(new Template("System", o =>
        {
            o.AddComponent<MonoDI>();
            o.AddComponent<Progression>();
            o.AddComponent<Wallet>();
        }));

        var progression = system.GetComponent<Progression>()!;

        Assert.Same(progression, progression.self);
        Assert.Same(system.GetComponent<Wallet>(), progression.wallet);
    }

    [Fact]
    public void Collaborators_built_after_their_user_are_there_by_the_start_hooks()
    {
        var system = World.CreateObject("System");
        system.AddComponent<MonoDI>();
        // At this point neither a wallet nor a speaker exists, so injection leaves those fields
        // null for now.
        var consumer = Scenes.Add<Consumer>(World, "User");
        // The wallet joins the system object and the speaker the scene after the user was injected.
        var wallet = system.AddComponent<Wallet>();
        var speaker = Scenes.Add<Speaker>(World, "Speaker");
        var marker = consumer.SceneObject.AddComponent<Marker>();
        Assert.Null(consumer.wallet);

        // The first frame fills the fields that were still empty before it calls OnSyncStart; the
        // AtStart copies record what that hook saw.
        _host.Step();

        Assert.Same(wallet, consumer.wallet);
        Assert.Same(speaker, consumer.speakerAtStart);
        Assert.Same(marker, consumer.markerAtStart);
    }

    [Fact]
    public void A_speaker_built_after_the_first_frame_is_offered_to_components_built_after_it()
    {
        World.Instantiate(Scenes.System);
        // Takes the root past its first frame. From then on a new component is injected and
        // started during its creation, so speakerAtStart is set without another step.
        _host.Step();
        var speaker = Scenes.Add<Speaker>(World, "Speaker");

        var consumer = Scenes.Add<Consumer>(World, "User");

        Assert.Same(speaker, consumer.speakerAtStart);
    }

    [Fact]
    public void Without_an_injection_root_a_component_is_created_but_neither_injected_nor_started()
    {
        // A matching Wallet is in the scene, so the field stays null for want of a root and not
        // for want of a candidate.
        Scenes.Add<Wallet>(World, "Wallet");

        var consumer = Scenes.Add<Consumer>(World, "User");
        _host.Step(3);

        Assert.True(consumer.IsAlive());
        Assert.Null(consumer.wallet);
        Assert.Empty(HookTrace.Of(World).Lines);
        Assert.Contains("Consumer on 'User' was not injected: its scene has no active MonoDI", Errors);
    }
}
