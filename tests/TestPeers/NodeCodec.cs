using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TestPeers;

/// <summary>
/// The npm reference codecs (tests/peers/codec.js) in one long-lived node process: one JSON
/// request per line, one answer per line. Calls are serialised; every answer is awaited with a
/// time limit, and disposal ends the process.
/// </summary>
public sealed class NodeCodec : IDisposable
{
    private static readonly TimeSpan AnswerLimit = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly Lock _lock = new();
    private readonly Task<string> _errors;

    public NodeCodec()
    {
        _process = Process.Start(NodePeers.Start("node", "codec.js"))!;
        _errors = _process.StandardError.ReadToEndAsync();
    }

    /// <summary>Sends one request and gives the answer's result; a failed request throws with node's error text.</summary>
    public JsonNode? Call(JsonObject request)
    {
        lock (_lock)
        {
            _process.StandardInput.WriteLine(request.ToJsonString());
            _process.StandardInput.Flush();
            var line = _process.StandardOutput.ReadLineAsync();
            if (!line.Wait(AnswerLimit) || line.Result == null)
            {
                throw new InvalidOperationException("codec.js gave no answer: " + (_process.HasExited ? _errors.Result : "still running"));
            }

            var answer = JsonNode.Parse(line.Result)!.AsObject();
            if (answer["ok"]!.GetValue<bool>() != true)
            {
                throw new NodeCodecException(answer["error"]!.GetValue<string>());
            }

            return answer["result"];
        }
    }

    public static string Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(bytes);

    public static byte[] Bytes(JsonNode? hex) => Convert.FromHexString(hex!.GetValue<string>());

    public void Dispose()
    {
        try
        {
            _process.StandardInput.Close();
            if (!_process.WaitForExit(5000))
            {
                _process.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException)
        {
        }

        _process.Dispose();
    }
}

/// <summary>The reference codec refused a request.</summary>
public sealed class NodeCodecException(string message) : Exception(message);
