using System.Diagnostics.Metrics;
using Microsoft.Extensions.Options;
using Ramparto.Server.Placement;

namespace Ramparto.Server;

/// <summary>The service's counters and histograms, read through the <c>/metrics</c> endpoint.</summary>
internal sealed class ServiceMetrics
{
    public const string MeterName = "Ramparto.Server";

    // The connection's output is where the service's part ends: the transport sends it on to the socket by itself.
    internal const string RelayDescription =
        "Time from a call reaching its room until it is in every receiver's connection output, written or in line behind a write the receiver has not taken; the socket send is not included";

    private static readonly InstrumentAdvice<double> Seconds = new()
    {
        HistogramBucketBoundaries = [0.00001, 0.00005, 0.0001, 0.00025, 0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5],
    };

    private readonly Meter _meter;
    private readonly Counter<long> _joins;
    private readonly Counter<long> _relayed;
    private readonly Histogram<double> _relay;
    private readonly Counter<long> _cutOffs;
    private readonly Counter<long> _reservations;
    private readonly Histogram<double> _directory;

    public ServiceMetrics(IMeterFactory meters, IOptions<NodeOptions> options)
    {
        _meter = meters.Create(options.Value.MetricsScope);
        _joins = _meter.CreateCounter<long>("ramparto.joins", description: "Players seated in a room, by how (created, joined, rejoined)");
        _relayed = _meter.CreateCounter<long>("ramparto.relayed_calls", description: "Remote calls relayed");
        _relay = _meter.CreateHistogram("ramparto.relay.duration", "s", RelayDescription, advice: Seconds);
        _cutOffs = _meter.CreateCounter<long>("ramparto.cutoffs", description: "Connections the service cut off, by reason");
        _reservations = _meter.CreateCounter<long>("ramparto.reservations", description: "Seat reservations, by outcome (issued, taken, refused, expired)");
        _directory = _meter.CreateHistogram("ramparto.directory.duration", "s", "Round trip of one step of the shared directory", advice: Seconds);
    }

    public void ObserveConnections(Func<int> count) =>
        _meter.CreateObservableUpDownCounter("ramparto.connections", count, description: "Open client connections");

    public void ObserveRooms(Func<int> count) =>
        _meter.CreateObservableUpDownCounter("ramparto.rooms", count, description: "Rooms held by this node");

    public void Joined(string how) => _joins.Add(1, new KeyValuePair<string, object?>("how", how));

    public void Relayed(TimeSpan took)
    {
        _relayed.Add(1);
        _relay.Record(took.TotalSeconds);
    }

    public void CutOff(string reason) => _cutOffs.Add(1, new KeyValuePair<string, object?>("reason", reason));

    public void ReservationIssued() => Reservation("issued", 1);

    public void ReservationTaken() => Reservation("taken", 1);

    public void ReservationRefused() => Reservation("refused", 1);

    public void ReservationsExpired(int count) => Reservation("expired", count);

    public void DirectoryRoundTrip(string step, TimeSpan took) =>
        _directory.Record(took.TotalSeconds, new KeyValuePair<string, object?>("step", step));

    private void Reservation(string outcome, int count) => _reservations.Add(count, new KeyValuePair<string, object?>("outcome", outcome));
}
