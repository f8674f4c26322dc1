using System.Diagnostics;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Ramparto.Net.Contract;

namespace Ramparto.Tests.Shared;

/// <summary>
/// Learns whether a node reaches its directory again by asking it where a room that does not exist is:
/// unlike readiness this needs no heartbeat, and unlike a search it changes nothing the directory lists.
/// </summary>
public static class DirectoryProbe
{
    public static async Task WaitUntilReachedAsync(string nodeUrl, TimeSpan patience)
    {
        var waited = Stopwatch.StartNew();
        while (await AnswerAsync(nodeUrl, patience) == ErrorCode.DirectoryUnavailable)
        {
            if (waited.Elapsed > patience)
                throw new TimeoutException($"{nodeUrl} did not reach its directory within {patience.TotalSeconds} s");
            await Task.Delay(100);
        }
    }

    private static async Task<ErrorCode> AnswerAsync(string nodeUrl, TimeSpan patience)
    {
        await using var connection = new HubConnectionBuilder()
            .WithUrl(new Uri(new Uri(nodeUrl), RoomRoutes.Hub), HttpTransportType.WebSockets)
            .Build();
        var answer = new TaskCompletionSource<OperationError>(TaskCreationOptions.RunContinuationsAsynchronously);
        connection.On<OperationError>(nameof(IRoomClient.OperationFailed), error => answer.TrySetResult(error));
        await connection.StartAsync();
        await connection.InvokeAsync(nameof(IRoomServer.RejoinRoom), new RejoinRoomRequest("Nowhere", "0"));
        return (await answer.Task.WaitAsync(patience)).Code;
    }
}
