/*
 * Returns the constructor's id on each request and counts the requests in Calls.
 */
using Tolvan.Services;

namespace TapeToss.Sdk.Tests.Fakes;

public sealed class FixedAdvertisingId(string id) : IAdvertisingIdProvider
{
    public int Calls { get; private set; }

    public string GetAdvertisingId()
    {
        Calls++;
        return id;
    }
}
