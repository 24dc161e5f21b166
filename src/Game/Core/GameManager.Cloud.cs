namespace Pilgrimage.Game.Core;

public sealed partial class GameManager
{
    /// <summary>Seconds after a successful push before the next one may start.</summary>
    public const float PushCoolDown = 30f;

    private bool _pushInFlight;
    private bool _pushPending;

    /// <summary>
    /// The cloud half of a save. One push at a time; a save while one is out or during the cool-down is pushed,
    /// with the values of that later moment, as soon as the flight or the cool-down is over.
    /// </summary>
    private void PushProfile()
    {
        var cloud = Services.Cloud;
        if (cloud is null || !cloud.IsLoggedIn) return;
        if (_pushInFlight || _apiTimer > 0)
        {
            _pushPending = true;
            return;
        }
        _apiSended = false;
        _pushInFlight = true;
        _pushPending = false;
        var entries = ProfileEntries();
        var credited = CreditedTransactions();
        Task update;
        try { update = cloud.UpdateRecordAsync(entries); }
        catch (Exception e) { update = Task.FromException(e); }
        World.Await(update, () =>
        {
            _pushInFlight = false;
            _apiSended = true;
            _apiTimer = PushCoolDown;
            Log.Info("Successfully updated user data");
            OnProfilePushed(entries, credited);
        }, e =>
        {
            _pushInFlight = false;
            Log.Error(e.Message);
            // No cool-down after a failure: a save that waited goes out now.
            if (_pushPending) PushProfile();
        });
    }

    private void CountDownPush(float dt)
    {
        if (!_apiSended) return;
        _apiTimer -= dt;
        if (_pushPending && _apiTimer <= 0 && !_pushInFlight) PushProfile();
    }
}
