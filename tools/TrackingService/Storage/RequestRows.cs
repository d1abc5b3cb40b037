/*
 * Gathers rows of the request log as parallel arrays, one per column, where the same index in each
 * array belongs to the same row. The constructor fixes the capacity and Add fills the next index.
 * The arrays are not trimmed, so with fewer Adds than the count given, the tail keeps default
 * entries such as id 0.
 */
using System.Globalization;

namespace Snugfit.TrackingService.Storage;

/// <summary>New rows of the request log, column by column, for a statement that inserts them all at once.</summary>
public sealed class RequestRows
{
    public RequestRows(int count)
    {
        Ids = new long[count];
        ReceivedAt = new string[count];
        ReceivedMs = new long[count];
        Endpoints = new string[count];
        RemoteAddresses = new string?[count];
        ContentTypes = new string?[count];
        Bodies = new string[count];
        Statuses = new int?[count];
        Faults = new string?[count];
    }

    public int Count { get; private set; }
    public long[] Ids { get; }
    public string[] ReceivedAt { get; }
    public long[] ReceivedMs { get; }
    public string[] Endpoints { get; }
    public string?[] RemoteAddresses { get; }
    public string?[] ContentTypes { get; }
    public string[] Bodies { get; }
    /// <summary>Null for a request logged on arrival, whose outcome comes later.</summary>
    public int?[] Statuses { get; }
    public string?[] Faults { get; }

    public void Add(long id, IncomingRequest request, int? status)
    {
        // The old Count is the free index: the first row takes 0 and leaves Count at 1. One row
        // beyond the capacity throws IndexOutOfRangeException on the next line.
        var i = Count++;
        Ids[i] = id;
        ReceivedAt[i] = request.ReceivedAt.ToString("O", CultureInfo.InvariantCulture);
        ReceivedMs[i] = request.ReceivedAt.ToUnixTimeMilliseconds();
        Endpoints[i] = request.Endpoint;
        RemoteAddresses[i] = request.RemoteAddress;
        ContentTypes[i] = request.ContentType;
        Bodies[i] = request.Body;
        Statuses[i] = status;
        Faults[i] = request.Fault;
    }
}
