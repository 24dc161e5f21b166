/*
 * Checks that a room registry with a batch interval holds poses back until FlushStates and then
 * sends each member one ObjectStates message. Join puts a member into the same room "Mina", spawns
 * one object for it and records what it is sent; Batches picks the batch messages out of such a
 * recording. The tests call State and FlushStates themselves and read the recordings straight
 * afterwards.
 */
using Pilgrimage.Contracts;
using Pilgrimage.Contracts.Rooms;

namespace Pilgrimage.Net.Tests.Contracts;

/// <summary>With a batch interval the room's poses go out together: one message to each member per flush.</summary>
public sealed class StateBatchTests
{
    /// <summary>
    /// Messages stay plain tuples, so a test can read the payload back by casting. The unlimited
    /// message rate keeps poses sent in quick succession from being refused.
    /// </summary>
    private readonly RoomRegistry<(string Method, object Message)> _rooms = new(
        new RoomLimits { StateBatchInterval = TimeSpan.FromMilliseconds(20), MessagesPerSecond = double.PositiveInfinity },
        (method, message) => (method, message),
        (_, _) => { });

    /// <summary>
    /// The object id is built from ActorNumber, so it is made only after the join has been awaited.
    /// </summary>
    private async Task<(RoomMember<(string Method, object Message)> Member, List<(string Method, object Message)> Heard, int Object)> Join(string nick)
    {
        var heard = new List<(string, object)>();
        var member = _rooms.CreateMember(nick, m => { lock (heard) heard.Add(m); });
        _rooms.Connect(member, new ConnectRequest { NickName = nick, AppVersion = "1" });
        await _rooms.JoinOrCreateAsync(member, new JoinRoomRequest { RoomName = "Mina" });
        var id = NetObjectIds.Make(member.ActorNumber, 1);
        await _rooms.SpawnAsync(member, new SpawnObject { ObjectId = id, Template = "ZevodazOvovuvuzo1", Pose = new Pose { Rw = 1 } });
        return (member, heard, id);
    }

    private static ObjectStateUpdate At(int id, float x) => new() { ObjectId = id, Pose = new Pose { Px = x, Rw = 1 } };

    private static List<ObjectStatesBatch> Batches(List<(string Method, object Message)> heard) =>
        [.. heard.Where(h => h.Method == RoomHubNames.ObjectStates).Select(h => (ObjectStatesBatch)h.Message)];

    [Fact]
    public async Task Poses_wait_for_the_flush_then_each_member_gets_one_batch_with_the_latest_pose_of_each_object()
    {
        var amina = await Join("Amina");
        var bilal = await Join("Bilal");
        var yusuf = await Join("Yusuf");

        _rooms.State(amina.Member, At(amina.Object, 1));
        _rooms.State(amina.Member, At(amina.Object, 2));
        _rooms.State(bilal.Member, At(bilal.Object, 5));
        // Neither a batch nor a single ObjectState message may go out before the flush.
        Assert.Empty(Batches(yusuf.Heard));
        Assert.DoesNotContain(yusuf.Heard, h => h.Method == RoomHubNames.ObjectState);

        _rooms.FlushStates();
        foreach (var heard in new[] { amina.Heard, bilal.Heard, yusuf.Heard })
        {
            var batch = Assert.Single(Batches(heard));
            // Amina's x = 1 was replaced by x = 2 before the flush, so three updates give two
            // entries. The senders get their own object in the batch too.
            Assert.Equal([(amina.Object, 2f), (bilal.Object, 5f)], batch.States.Select(s => (s.ObjectId, s.Pose.Px)));
        }

        // Nothing new, nothing sent; a later pose starts the next batch.
        _rooms.FlushStates();
        _rooms.State(yusuf.Member, At(yusuf.Object, 9));
        _rooms.FlushStates();
        var second = Batches(amina.Heard);
        // A count of two also proves that the empty flush in between sent nothing.
        Assert.Equal(2, second.Count);
        Assert.Equal([yusuf.Object], second[1].States.Select(s => s.ObjectId));
    }

    [Fact]
    public async Task A_pose_waiting_for_the_batch_does_not_outlive_its_object_or_its_owner()
    {
        var amina = await Join("Amina");
        var bilal = await Join("Bilal");
        var yusuf = await Join("Yusuf");

        _rooms.State(amina.Member, At(amina.Object, 1));
        _rooms.State(bilal.Member, At(bilal.Object, 2));
        // Both poses are already waiting here. With the object gone and the other owner out of the
        // room nothing is left, and not even an empty batch is sent.
        await _rooms.DespawnAsync(amina.Member, new DespawnObject { ObjectId = amina.Object });
        await _rooms.LeaveAsync(bilal.Member, "left");
        _rooms.FlushStates();

        Assert.Empty(Batches(yusuf.Heard));
    }
}
