using Orleans.Concurrency;

namespace Pawnstorm.Server.Grains;

/// <summary>See <see cref="IEntryGrain"/>. A session is listed with the matchmaker only once its creator is in, so every place handed out can be taken at once.</summary>
[StatelessWorker]
public sealed class EntryGrain : Grain, IEntryGrain
{
    /// <summary>Places tried before a random start gives up; each failed one is one another start took or ended meanwhile.</summary>
    private const int RandomAttempts = 8;

    public async Task<Entry> EnterAsync(EntryRequest request)
    {
        if (request.Name is { } name)
            return await JoinAsync("n:" + name, JoinMode.JoinOrCreate, request, matchmade: false);
        if (!request.Visible || !request.Open)
            return await JoinAsync("r:" + Guid.NewGuid().ToString("N"), JoinMode.Create, request, matchmade: false);

        var matchmaker = GrainFactory.GetGrain<IMatchmakerGrain>(0);
        Entry last = default!;
        for (int attempt = 0; attempt < RandomAttempts; attempt++)
        {
            var ticket = await matchmaker.FindOrCreateAsync(request.MaxPlayers);
            try { last = await JoinAsync(ticket.SessionKey, ticket.Create ? JoinMode.Create : JoinMode.JoinExisting, request, matchmade: true); }
            catch (Exception) when (ticket.Create)
            {
                // Starts waiting for this session must not wait for a creator whose join may never have got through.
                await matchmaker.WithdrawAsync(ticket.SessionKey);
                throw;
            }
            if (last.Result.Status == JoinStatus.Joined) break;
            // A session that has ended is withdrawn; a full, closed or hidden one has taken itself off already.
            if (ticket.Create || last.Result.Status == JoinStatus.Ended) await matchmaker.WithdrawAsync(ticket.SessionKey);
        }
        return last;
    }

    private async Task<Entry> JoinAsync(string key, JoinMode mode, EntryRequest request, bool matchmade)
    {
        var join = new JoinRequest(request.Observer, mode, request.Visible, request.Open, request.MaxPlayers, request.Name, matchmade, request.MaxRefusalsPerMinute)
        {
            SeatTokenHash = request.SeatTokenHash,
        };
        return new Entry(key, await GrainFactory.GetGrain<ISessionGrain>(key).JoinAsync(join));
    }
}
