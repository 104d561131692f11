using Microsoft.Extensions.Options;
using Orleans;
using Tazun.RoomService.Gateway;

namespace Tazun.RoomService.Grains;

/// <summary>
/// The service-wide count of joins by name that found no way in (one grain for the whole cluster, key
/// 0): four-digit codes are few, so whoever tries many of them, over however many connections, is held
/// to a budget per source address and the service to one over all addresses. A join that gets in costs
/// nothing, so players behind one address all get in.
/// </summary>
public interface IJoinGuardGrain : IGrainWithIntegerKey
{
    /// <summary>Takes one try from the address's budget and the service's; false (nothing taken) when either is spent.</summary>
    Task<bool> TryReserve(string address);

    /// <summary>The reserved try got in: both budgets get it back.</summary>
    [Orleans.Concurrency.OneWay]
    Task Refund(string address);
}

[KeepAlive]
public sealed class JoinGuardGrain : Grain, IJoinGuardGrain
{
    private readonly KeyedBuckets<string> m_PerAddress;
    private readonly TokenBucket m_Service;

    public JoinGuardGrain(IOptions<RoomServiceOptions> options)
    {
        RoomServiceOptions o = options.Value;
        m_PerAddress = new KeyedBuckets<string>(() => new TokenBucket(o.FailedJoinsPerAddressBurst, TimeSpan.FromMilliseconds(o.FailedJoinsPerAddressRefillMs), o.Time));
        m_Service = new TokenBucket(o.FailedJoinsServiceBurst, TimeSpan.FromMilliseconds(o.FailedJoinsServiceRefillMs), o.Time);
    }

    public Task<bool> TryReserve(string address)
    {
        TokenBucket? own = m_PerAddress.Get(address);
        if (own == null || !own.HasToken() || !m_Service.TryTake())
        {
            return Task.FromResult(false);
        }
        own.TryTake();
        return Task.FromResult(true);
    }

    public Task Refund(string address)
    {
        m_PerAddress.Refund(address);
        m_Service.Refund();
        return Task.CompletedTask;
    }
}
