/*
 * Provides the ground the physics tests stand on: a headless engine with an empty scene, and a
 * component that records contact notifications. A test creates a PhysicsBed, places objects with
 * Ground and Crate, attaches ContactLog components where it wants to listen, and moves time on
 * with Run. Disposing the bed shuts the engine down and removes its temporary folder.
 */
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Ramparto.Platform.Core;
using Ramparto.Platform.Device;
using Ramparto.Platform.Physics;

namespace Ramparto.Platform.Tests.Physics;

/// <summary>A headless engine with one empty scene, and helpers to put boxes and balls into it.</summary>
internal sealed class PhysicsBed : IDisposable
{
    public const int GroundLayer = 8;
    public const int PlayerLayer = 9;

    /// <summary>
    /// A fresh name for each bed keeps tests that run at the same time out of each other's data.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ramparto-physics-" + Guid.NewGuid().ToString("N"));

    public PhysicsBed(HookFailureMode failures = HookFailureMode.FailFast)
    {
        Layers.Define(GroundLayer, "Ground");
        Layers.Define(PlayerLayer, "Player");
        Engine = new Engine(new EngineOptions
        {
            HookFailures = failures,
            Scenes = [new SceneDefinition("physics", _ => { })],
            Device = new DeviceServices(DataDirectories.UnderRoot(_root), NullLoggerFactory.Instance),
            Seed = 1,
        });
        Engine.BootScene(0);
    }

    public Engine Engine { get; }
    public PhysicsWorld Physics => Engine.Physics;

    /// <summary>A static box with no rigid body, its top face at <paramref name="position"/>.y + height/2.</summary>
    public BoxCollider2D Ground(string name, Vector2 position, Vector2 size, string tag = "Ground")
    {
        var obj = Engine.CreateObject(name);
        obj.Tag = tag;
        obj.Layer = GroundLayer;
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = size;
        return box;
    }

    /// <summary>A dynamic one-metre crate on the player layer.</summary>
    public Rigidbody2D Crate(string name, Vector2 position, Vector2? size = null)
    {
        var obj = Engine.CreateObject(name);
        obj.Tag = "Crate";
        obj.Layer = PlayerLayer;
        obj.Transform.Position = position;
        var rb = obj.AddComponent<Rigidbody2D>();
        // The shape is added after the rigid body here; without a given size it is a 1 × 1 square.
        obj.AddComponent<BoxCollider2D>().Size = size ?? Vector2.One;
        return rb;
    }

    /// <summary>
    /// Rounds to whole ticks, so a quotient that float arithmetic leaves just under a whole number
    /// loses none: 2 s gives 120 ticks at the default rate. A time shorter than half a tick runs
    /// nothing.
    /// </summary>
    public void Run(float seconds, float tick = 1f / 60f)
    {
        var frames = (int)MathF.Round(seconds / tick);
        for (var i = 0; i < frames; i++) Engine.Tick(tick);
    }

    public void Dispose()
    {
        // The engine goes first, so that it is no longer using the folder when that is deleted.
        Engine.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder does not matter to the result.
        }
    }
}

/// <summary>Records every contact notification its object receives.</summary>
internal sealed class ContactLog : Component
{
    /// <summary>
    /// Holds enters and exits in order of arrival. Stays are only counted, so tests can compare
    /// this list exactly however long a contact lasts.
    /// </summary>
    public List<string> Events { get; } = new();
    public int Stays { get; private set; }
    public int TriggerStays { get; private set; }
    public List<ContactPoint2D> EnterContacts { get; } = new();
    public Vector2 EnterRelativeVelocity { get; private set; }
    public Collider2D? LastOther { get; private set; }
    public Action<Collision2D>? OnEnter { get; set; }

    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    protected internal override void OnCollisionEnter2D(Collision2D collision)
    {
        Events.Add("enter:" + collision.GameObject.Name);
        LastOther = collision.Collider;
        // Only the latest landing's contact points are kept, matching LastOther and the relative
        // velocity.
        EnterContacts.Clear();
        EnterContacts.AddRange(collision.Contacts);
        EnterRelativeVelocity = collision.RelativeVelocity;
        // Called last, so the event is already recorded in full when the callback throws or
        // destroys the object.
        OnEnter?.Invoke(collision);
    }

    protected internal override void OnCollisionStay2D(Collision2D collision) => Stays++;

    protected internal override void OnCollisionExit2D(Collision2D collision) => Events.Add("exit:" + collision.GameObject.Name);

    protected internal override void OnTriggerEnter2D(Collider2D other)
    {
        Events.Add("trigger-enter:" + other.Name);
        // Shared with solid contacts, so it names whichever side entered last, by collision or by
        // trigger.
        LastOther = other;
    }

    protected internal override void OnTriggerStay2D(Collider2D other) => TriggerStays++;

    protected internal override void OnTriggerExit2D(Collider2D other) => Events.Add("trigger-exit:" + other.Name);
}
