using System.Diagnostics;
using StackExchange.Redis;

namespace Kestrovi.Scores.Match;

/// <summary>
/// The hub's state in Redis, for several servers behind one address: each call takes a lock held in Redis, reads
/// the state, changes it and writes it back, so the servers take turns on it as threads of one server do. The lock
/// expires on its own if a server dies holding it.
/// </summary>
public sealed class RedisHubState : IHubStateStore, IDisposable
{
    public const string KEY = "kestrovi:match:state", LOCK = "kestrovi:match:lock";
    static readonly TimeSpan LOCK_LIFE = TimeSpan.FromSeconds(10), WAIT = TimeSpan.FromSeconds(5);

    readonly ConnectionMultiplexer redis;
    readonly IDatabase db;

    public RedisHubState(ConnectionMultiplexer redis)
    {
        this.redis = redis;
        db = redis.GetDatabase();
    }

    public T Update<T>(Func<HubState, T> change)
    {
        var token = Guid.NewGuid().ToString("N");
        long start = Stopwatch.GetTimestamp();
        while (!db.LockTake(LOCK, token, LOCK_LIFE))
        {
            if (Stopwatch.GetElapsedTime(start) > WAIT) throw new TimeoutException("the match state in Redis stayed locked");
            Thread.Sleep(1);
        }
        try
        {
            var st = HubState.FromJson(db.StringGet(KEY));
            var result = change(st);
            db.StringSet(KEY, st.ToJson());
            return result;
        }
        finally
        {
            db.LockRelease(LOCK, token);
        }
    }

    public void Dispose() => redis.Dispose();
}
