/*
 * Builds a headless host from scenes and templates written inline, and starts it in a field whose
 * zones lie far enough apart to be entered one at a time. A test moves the avatar with MoveTo,
 * which also steps the host so that the triggers report, and then reads the outcome through the
 * properties. Those look their object up in the world on each read, so they follow scene loads and
 * fail once the object is gone. Dispose the fixture after use to release the inline assets.
 */
using System.Numerics;
using Pilgrimage.Game.Core;
using Pilgrimage.Game.Player;
using Pilgrimage.Game.Tests.Support;
using Pilgrimage.Platform.Engine;
using Pilgrimage.Platform.Host;
using Pilgrimage.Platform.Physics;
using Pilgrimage.Platform.Rendering;
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Game.Tests.Player;

/// <summary>
/// A small field with the state record, the popup service, an interface with an interact button, a connector whose rig
/// holds the local avatar at child 3, and zones of every kind; the avatar is put into a zone by moving it there.
/// </summary>
public sealed class ZoneFixture : IDisposable
{
    private readonly InlineAssets _assets = new(typeof(GameManager).Assembly);

    /// <summary>
    /// The arguments go to the host's services as they are, so a test without a web client or cloud
    /// runs with null there. Device and Prefs come from property initialisers, which run before
    /// this body and are therefore ready when the services are built.
    /// </summary>
    public ZoneFixture(IWebClient? web = null, string? probeUrl = null, FakeCloud? cloud = null)
    {
        Cloud = cloud;
        // The tests rely on this layout. The floor's top is at y 0, the height MoveTo uses. The
        // avatar is the rig's fourth child, hence child 3. PT-Well spans z 18 to 22 and holds
        // PT-Inner at z 20.5 to 21.5, so z 19 is in the outer zone alone and z 21 in both. Noor1
        // has two triggers, so one pickup touches the avatar twice. Pray is turned by 90 degrees
        // and faces +X. The connector is disabled and gets its rig from the scene.
        _assets.SceneList(["Field", "Mina", "Menu", "ConnectionError"], "Noor", "Scene", "Door", "PopupTrigger", "Action")
            .Scene("Mina", "[]").Scene("Menu", "[]").Scene("ConnectionError", "[]")
            .Template("Transition", """{ "name": "Transition", "components": [ { "type": "Transition" } ] }""")
            .Template("PopupInfo", """
                { "name": "PopupInfo", "ui": { "canvas": [1280, 720] },
                  "components": [ { "type": "PopupInfo", "title": "@/PopupInfo/Title", "panelParent": "@/PopupInfo/Panel" } ],
                  "children": [ { "name": "Title", "ui": {}, "label": {} }, { "name": "Panel", "ui": {} } ] }
                """)
            .Template("PT-Well", """{ "name": "PT-Well", "ui": {}, "label": { "text": "About the well." } }""")
            .Scene("Field", """
            [
              { "name": "GM", "components": [ { "type": "GameManager" } ] },
              { "name": "Popups", "components": [ { "type": "PopupManager", "popupTemplate": "PopupInfo" } ] },
              { "name": "SceneUI", "components": [ { "type": "SceneUI", "interactButton": "@/SceneUI/Interact", "sceneLabel": "@/SceneUI/SceneLabelText" } ],
                "children": [ { "name": "Interact", "active": false }, { "name": "SceneLabelText", "label": { "text": "Field" } } ] },
              { "name": "Floor", "position": [0, -0.5, 0], "collider": { "kind": "box", "size": [200, 1, 200] } },
              { "name": "RoomConnector", "components": [ { "type": "RoomConnector", "enabled": false, "playerRig": "@/Rig" } ] },
              { "name": "Rig", "children": [ { "name": "A" }, { "name": "B" }, { "name": "C" },
                { "name": "Player", "collider": { "kind": "capsule", "radius": 0.35, "height": 1.8, "center": [0, 0.9, 0] },
                  "rigidbody": { "mass": 60 },
                  "components": [ { "type": "MyPlayer" } ],
                  "children": [ { "name": "Character", "animator": { "parameters": ["Walking", "Running", "ActionClapping", "ActionWaving", "ActionPray"] } } ] } ] },
              { "name": "Noor1", "tag": "Noor", "position": [20, 0, 0],
                "colliders": [ { "kind": "box", "size": [2, 2, 2], "isTrigger": true }, { "kind": "sphere", "radius": 1, "isTrigger": true } ] },
              { "name": "PT-Well", "tag": "PopupTrigger", "position": [0, 0, 20], "collider": { "kind": "box", "size": [4, 4, 4], "isTrigger": true } },
              { "name": "PT-Inner", "tag": "PopupTrigger", "position": [0, 0, 21], "collider": { "kind": "box", "size": [1, 4, 1], "isTrigger": true } },
              { "name": "Pray", "tag": "Action", "position": [-20, 0, 0], "rotation": [0, 90, 0],
                "collider": { "kind": "box", "size": [2, 4, 2], "center": [0, 1, 0], "isTrigger": true } },
              { "name": "Env-Garden" },
              { "name": "GardenSpot", "position": [40, 0, 40], "rotation": [0, 180, 0] },
              { "name": "GardenDoor", "tag": "Door", "position": [0, 0, -20], "collider": { "kind": "box", "size": [2, 4, 2], "isTrigger": true },
                "components": [ { "type": "Door", "destinationSpawnPoint": "@/GardenSpot", "destinationEnvironment": "@/Env-Garden" } ] }
            ]
            """);
        Host = _assets.Host(new GameServices { Web = web, ProbeUrl = probeUrl, Cloud = cloud, Device = Device, Preferences = Prefs });
        Host.Start();
        // Two frames let the scene's components start before a test touches them.
        Host.Step(2);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public FakeCloud? Cloud { get; }
    public HeadlessDevice Device { get; } = new();
    public Platform.Prefs.MemoryPreferences Prefs { get; } = new();
    public GameManager Gm => Host.World.Get<GameManager>();
    public PopupManager Popups => Host.World.Get<PopupManager>();
    /// <summary>
    /// Single throws if there is no object of that name or more than one, so this cannot be read
    /// after the rig is destroyed.
    /// </summary>
    public MyPlayer Player => World.AllObjects.Single(o => o.Name == "Player").GetComponent<MyPlayer>()!;
    public Animator Anim => World.AllObjects.Single(o => o.Name == "Character").GetComponent<Animator>()!;
    /// <summary>
    /// Searches all objects because the button starts inactive and must still be found then.
    /// </summary>
    public bool InteractShown => World.AllObjects.Single(o => o.Name == "Interact").ActiveSelf;

    /// <summary>Puts the avatar at a point and runs a few physics steps there.</summary>
    public void MoveTo(float x, float z)
    {
        // The avatar is set down at y 0 without crossing the ground between, so zones on the way
        // are not entered. The three steps give the physics time to report what was left and what
        // was entered.
        Player.Transform.Position = new Vector3(x, 0, z);
        Host.Step(3);
    }

    /// <summary>A scene exit made here: a trigger volume tagged "Scene" with the given name.</summary>
    public void AddExit(string name, float x, float z)
    {
        // The name carries the destination, as in "DoorToMina#X". The volume reaches one unit from
        // its centre in x and z, so exits four units apart do not overlap.
        var exit = World.CreateObject(name);
        exit.Tag = "Scene";
        exit.Transform.Position = new Vector3(x, 0, z);
        exit.AddComponent(new BoxCollider { Size = new Vector3(2, 4, 2), IsTrigger = true });
    }

    public void Dispose() => _assets.Dispose();
}
