/*
 * Compares the shared payload object with plain library calls for sealing and opening one turn
 * event. Setup builds the envelope and seals it once; the seal pair starts from the envelope and
 * the open pair from the sealed text. Each category has its own baseline, so ratios compare like
 * with like.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Ludo.Protocol;

namespace Ludo.Bench;

/// <summary>
/// One typical turn event each way: hub JSON plus the payload cipher, against a straightforward version
/// (string JSON, a new AES object per message) measured in the same run.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ProtocolBenchmarks
{
    // Benchmark-only key; the real key is configuration.
    private const string BenchKey = "bench-only-key-not-a-real-one-32";

    private readonly HubPayload _payload = new(new Encrypt(BenchKey));
    /// <summary>
    /// The key is 32 ASCII characters, so it gives 32 bytes and selects AES-256.
    /// </summary>
    private readonly byte[] _keyBytes = Encoding.ASCII.GetBytes(BenchKey);
    private BaseDataModel _turn = null!;
    private string _sealed = null!;

    [GlobalSetup]
    public void Setup()
    {
        var turn = new LTurnModel { UserId = "8d3c1f7e-2b4a-4c59-9e61-0f2d7a3b5c11", Pos = 2, TableActionTime = 15, ActionTime = 15, DiceNumber = 5, SetTimer = true };
        _turn = EnvelopeExtensions.CreateResponse(RequestType.EVENT,
            new RoomInfo { LobbyId = "ONLINE_CLASSIC_4_10", RoomId = "3f1e2d4c-5b6a-4789-8abc-def012345678" },
            LEventCode.SET_PLAYER_TURN.ToMethod(), true, null, turn);
        _sealed = _payload.Seal(_turn);
    }

    /// <summary>
    /// Uses the library's default mode and padding, which fills the last block: 300 bytes of JSON
    /// become 304 encrypted bytes and 408 Base64 characters.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("seal")]
    public string SealNaive()
    {
        var json = JsonSerializer.Serialize(_turn, HubJson.Options);
        using var aes = Aes.Create();
        aes.Key = _keyBytes;
        aes.IV = new byte[16];
        using var encryptor = aes.CreateEncryptor();
        var plain = Encoding.UTF8.GetBytes(json);
        return Convert.ToBase64String(encryptor.TransformFinalBlock(plain, 0, plain.Length));
    }

    [Benchmark, BenchmarkCategory("seal")]
    public string Seal() => _payload.Seal(_turn);

    /// <summary>
    /// Reads text sealed by the real payload, so the cipher settings here must stay in step with
    /// Encrypt. Parsing takes two passes: the envelope first, then its Data element as the turn.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("open")]
    public LTurnModel? OpenNaive()
    {
        using var aes = Aes.Create();
        aes.Key = _keyBytes;
        aes.IV = new byte[16];
        using var decryptor = aes.CreateDecryptor();
        var cipher = Convert.FromBase64String(_sealed);
        var json = Encoding.UTF8.GetString(decryptor.TransformFinalBlock(cipher, 0, cipher.Length));
        var envelope = JsonSerializer.Deserialize<BaseDataModel>(json, HubJson.Options)!;
        return envelope.Data!.Value.Deserialize<LTurnModel>(HubJson.Options);
    }

    /// <summary>
    /// Gives null if either step fails, where the baseline would throw.
    /// </summary>
    [Benchmark, BenchmarkCategory("open")]
    public LTurnModel? Open() =>
        _payload.TryOpen<BaseDataModel>(_sealed, out var envelope) && envelope.TryGetData<LTurnModel>(out var turn) ? turn : null;
}
