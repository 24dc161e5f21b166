/*
 * Answers logins, record reads and record pushes from memory and notes what was asked, so a test
 * can steer the answers and check the requests. Properties set beforehand choose each answer, and
 * the tasks returned are already finished unless a push arrives while HoldPushes is set. Such a
 * push waits in a queue until AnswerPush settles it, oldest first. Pushes that succeed are merged
 * into Record, which later reads return.
 */
using Pilgrimage.Platform.Services;

namespace Pilgrimage.Game.Tests.Support;

/// <summary>A player-record backend in memory: answers at once, or holds pushes until the test answers them.</summary>
public sealed class FakeCloud : ICloudRecords
{
    /// <summary>
    /// Pairs each unfinished task with its own push, so the entries reach Record only if that push
    /// is answered with success.
    /// </summary>
    private readonly Queue<(TaskCompletionSource Answer, Dictionary<string, string> Push)> _heldPushes = new();

    public string TitleId { get; set; } = "";
    public bool IsLoggedIn { get; private set; }
    public bool FailLogin { get; set; }
    public bool FailRecord { get; set; }
    /// <summary>So many logins (record reads) fail before they succeed.</summary>
    public int FailLoginTimes { get; set; }
    public int FailRecordTimes { get; set; }
    public int LoginAttempts { get; private set; }
    public bool HoldPushes { get; set; }
    public bool FailPushes { get; set; }
    public IReadOnlyDictionary<string, string>? Record { get; set; }
    /// <summary>The account the login gives; another value plays another server's account.</summary>
    public string PlayerId { get; set; } = "player-1";
    public string? LoginDeviceId { get; private set; }
    /// <summary>
    /// Null until the first login attempt; refused attempts set it too.
    /// </summary>
    public bool? LoginCreatesAccount { get; private set; }
    public int RecordRequests { get; private set; }
    /// <summary>
    /// Filled before the outcome is decided, so refused and held pushes are listed as well.
    /// </summary>
    public List<IReadOnlyDictionary<string, string>> Pushes { get; } = [];
    public int HeldPushes => _heldPushes.Count;

    public Task<CloudLoginResult> LoginWithDeviceIdAsync(string deviceId, bool createAccount, CancellationToken cancellationToken = default)
    {
        LoginDeviceId = deviceId;
        LoginCreatesAccount = createAccount;
        LoginAttempts++;
        // Counts down before FailLogin is looked at: with 2, the first two attempts fail and the
        // third succeeds, leaving LoginAttempts at 3.
        if (FailLoginTimes > 0)
        {
            FailLoginTimes--;
            return Task.FromException<CloudLoginResult>(new ServiceException("The record server could not be reached (POST records/login): Connection refused"));
        }
        if (FailLogin) return Task.FromException<CloudLoginResult>(new ServiceException("login refused"));
        IsLoggedIn = true;
        // Whether the account counts as new follows from Record being null, not from
        // createAccount.
        return Task.FromResult(new CloudLoginResult(PlayerId, NewlyCreated: Record is null));
    }

    public Task<IReadOnlyDictionary<string, string>?> GetRecordAsync(string playerId, CancellationToken cancellationToken = default)
    {
        RecordRequests++;
        if (FailRecordTimes > 0)
        {
            FailRecordTimes--;
            return Task.FromException<IReadOnlyDictionary<string, string>?>(new ServiceException("record unavailable"));
        }
        return FailRecord
            ? Task.FromException<IReadOnlyDictionary<string, string>?>(new ServiceException("record unavailable"))
            : Task.FromResult(Record);
    }

    public Task UpdateRecordAsync(IReadOnlyDictionary<string, string> entries, CancellationToken cancellationToken = default)
    {
        // Copied so that a caller who goes on changing its dictionary does not alter what was
        // noted.
        var push = new Dictionary<string, string>(entries);
        Pushes.Add(push);
        if (!HoldPushes)
        {
            // Applies only to pushes answered at once; a held push gets its outcome from the
            // argument of AnswerPush.
            if (FailPushes) return Task.FromException(new ServiceException("push refused"));
            Keep(push);
            return Task.CompletedTask;
        }
        var answer = new TaskCompletionSource();
        _heldPushes.Enqueue((answer, push));
        return answer.Task;
    }

    /// <summary>A successful push sets its entries in the record, as the backend would.</summary>
    private void Keep(Dictionary<string, string> push)
    {
        // Builds a new dictionary, so a record already handed to a reader stays as it was. Coins
        // 10 and Noors 50 with a push of Coins 7 become Coins 7 and Noors 50.
        var record = new Dictionary<string, string>(Record ?? new Dictionary<string, string>());
        foreach (var (key, value) in push) record[key] = value;
        Record = record;
    }

    /// <summary>Answers the oldest held push; the game sees the answer in its next frame.</summary>
    public void AnswerPush(bool succeed = true)
    {
        // Throws when no push is held, so a test should first see HeldPushes above zero.
        var (answer, push) = _heldPushes.Dequeue();
        if (!succeed)
        {
            answer.SetException(new ServiceException("push refused"));
            return;
        }
        // The record must change before the task completes, because code awaiting the push may run
        // inside SetResult and read it.
        Keep(push);
        answer.SetResult();
    }
}
