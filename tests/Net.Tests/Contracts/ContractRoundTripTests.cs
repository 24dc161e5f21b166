/*
 * Guards the message types against losing data in transit, through MessagePack for the hub and
 * JSON for the HTTP calls. Each sample is serialized, read back and compared as JSON text, so the
 * types need no equality of their own. A reflection test then ties the two sample lists to the
 * contracts assembly, so a new public contract fails until it has a sample.
 */
using System.Reflection;
using System.Text.Json;
using MessagePack;
using Microsoft.AspNetCore.SignalR;
using Pilgrimage.Contracts;

namespace Pilgrimage.Net.Tests.Contracts;

public sealed class ContractRoundTripTests
{
    /// <summary>
    /// Taken from SignalR's own MessagePack protocol, so the samples pass through the hub's default
    /// serializer settings.
    /// </summary>
    private static readonly MessagePackSerializerOptions Wire = new MessagePackHubProtocolOptions().SerializerOptions;
    /// <summary>
    /// System.Text.Json skips public fields by default, and a lost one would then go unnoticed in
    /// the comparison.
    /// </summary>
    private static readonly JsonSerializerOptions Fields = new() { IncludeFields = true };

    /// <summary>
    /// The components all differ and none is zero, so a dropped or swapped one changes the result.
    /// </summary>
    private static Pose SomePose() => new() { Px = 1.5f, Py = -2f, Pz = 3.25f, Rx = 0.1f, Ry = 0.2f, Rz = 0.3f, Rw = 0.9f };

    /// <summary>One filled-in sample of every message that crosses the hub, every field off its default.</summary>
    public static TheoryData<object> Samples() => new()
    {
        new ConnectRequest { NickName = "Amina-123456", AppVersion = "1.2" },
        new ConnectReply { Accepted = true, FailureReason = "none", NickName = "Amina" },
        new JoinRoomRequest { RoomName = "Lobby", IsVisible = false, IsOpen = false, MaxPlayers = 7 },
        new JoinRoomReply
        {
            Joined = true, FailureReason = "x", RoomName = "Mina", LocalActorNumber = 3, MaxPlayers = 20,
            Players = [new PlayerInfo { ActorNumber = 3, NickName = "Bilal" }],
            Objects = [new ObjectSpawned { ObjectId = 3001, OwnerActor = 3, OwnerNickName = "Bilal", Template = "Emoji-4", Pose = SomePose(), Flags = new() { ["walk"] = true } }],
        },
        new LeaveRoomRequest { BecomeInactive = true },
        new PlayerInfo { ActorNumber = 9, NickName = "Yusuf" },
        SomePose(),
        new SpawnObject { ObjectId = 2001, Template = "ZevodazOvovuvuzo3", Pose = SomePose(), Flags = new() { ["run"] = true, ["idle"] = false } },
        new ObjectSpawned { ObjectId = 2001, OwnerActor = 2, OwnerNickName = "Maryam", Template = "Chat-2", Pose = SomePose(), Flags = new() { ["sit"] = true } },
        new ObjectStateUpdate { ObjectId = 2001, Pose = SomePose(), Flags = new() { ["walk"] = false }, SentAtTicks = 638_000_000_000_000_123 },
        new ObjectStatesBatch
        {
            States =
            [
                new ObjectStateUpdate { ObjectId = 2001, Pose = SomePose(), Flags = new() { ["walk"] = true }, SentAtTicks = 5 },
                new ObjectStateUpdate { ObjectId = 3001, Pose = SomePose(), SentAtTicks = 6 },
            ],
        },
        new DespawnObject { ObjectId = 2002 },
        new ObjectDespawned { ObjectId = 2003 },
        new Rejection { Method = "Spawn", Reason = "template not allowed", Subject = "'Kaaba' (object 1001)" },
        new SendVoice { Sequence = 41, Opus = [0x48, 0x01, 0xFF] },
        new VoiceRelayed { Actor = 3, Sequence = 42, Opus = [0x48, 0x02] },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Every_field_survives_the_wire(object message)
    {
        // The parameter is declared as object, so the runtime type has to be passed to each
        // serializer call.
        var type = message.GetType();
        var bytes = MessagePackSerializer.Serialize(type, message, Wire);
        var back = MessagePackSerializer.Deserialize(type, bytes, Wire);

        // A lost member comes back at its default and shows up here only because the sample set it
        // to something else. A new member therefore has to be filled in within its sample too.
        Assert.Equal(JsonSerializer.Serialize(message, type, Fields), JsonSerializer.Serialize(back, type, Fields));
    }

    /// <summary>The HTTP bodies of the record and content calls.</summary>
    public static TheoryData<object> JsonSamples() => new()
    {
        new LoginRequest { TitleId = "42", DeviceId = "d-1", CreateAccount = true },
        new LoginReply { PlayerId = "ab12", SessionToken = "t", NewlyCreated = true },
        new PlayerRecord { Entries = new() { ["Nickname"] = "Amina", ["Coins"] = "5" } },
        new ErrorReply { Error = "no" },
        new ContentManifest
        {
            Keys = new() { ["masjidilharam"] = [new ContentFile { Name = "a.bin", Size = 3, Sha256 = new string('a', 64) }] },
            Addresses = new() { ["Ring"] = new ContentAddress { Key = "rings", File = "rings.json" } },
        },
        new ContentFile { Name = "b.txt", Size = 9, Sha256 = new string('b', 64) },
        new ContentAddress { Key = "k", File = "f" },
    };

    [Theory]
    [MemberData(nameof(JsonSamples))]
    public void Every_property_survives_json(object message)
    {
        var type = message.GetType();
        var text = JsonSerializer.Serialize(message, type);
        // Reads with the web options, which ignore the case of names, although the text was
        // written with the default ones; both must agree on each property.
        var back = JsonSerializer.Deserialize(text, type, JsonSerializerOptions.Web);

        Assert.Equal(text, JsonSerializer.Serialize(back, type));
        // Matters for PlayerRecord, whose map must not travel under its property name.
        Assert.DoesNotContain("\"Entries\"", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_contract_has_a_sample_and_is_sealed()
    {
        // A type that is both abstract and sealed is a static class, which is no message and is
        // left out. The namespace must match exactly, so types in nested namespaces are not
        // counted.
        var contracts = typeof(RoomHubNames).Assembly.GetTypes()
            .Where(t => t.IsPublic && t.Namespace == typeof(RoomHubNames).Namespace && !(t.IsAbstract && t.IsSealed))
            .ToArray();
        // Each row is an object array with the message in its first place.
        var sampled = ((IEnumerable<object[]>)Samples()).Concat(JsonSamples()).Select(row => row[0].GetType()).ToHashSet();

        Assert.All(contracts, t => Assert.True(t.IsSealed, t.Name + " is not sealed"));
        // Compares by name, so a failure lists the contracts that still lack a sample.
        Assert.Empty(contracts.Where(t => !sampled.Contains(t)).Select(t => t.Name));
    }
}
