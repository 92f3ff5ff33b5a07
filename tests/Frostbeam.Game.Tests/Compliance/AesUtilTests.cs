using System.Security.Cryptography;
using System.Text;
using ThirdInnerSdk;
using Xunit;

namespace Frostbeam.Game.Tests.Compliance;

[Trait("Category", "unit")]
public sealed class AesUtilTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initialisers run from top to bottom, so the capture attaches after the host has set up
    /// its world; it is also disposed first.
    /// </summary>
    private readonly LogCapture _log = new();

    public AesUtilTests() => TestSecrets.Apply(null);

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    // Answers computed with openssl enc -aes-128-cbc, key = MD5 of the payload key, the vector's ASCII bytes.
    [Theory]
    [InlineData("{\"pkg\":\"com.frostbeam.game\",\"channel\":\"varnel\",\"version\":1}",
        "2TZA+O/3+o3uo6NI+pK5A9hEcYy9v2VS3vWwYiQIlF3j3gEQd+7rCGs5lUM0YwLDmj3iFwEVyAIY6qrbVHe5DA==")]
    [InlineData("冰霜", "CMFlkMRlIK08J9bvX3BDYg==")]
    public void Encryption_matches_known_answers_and_decrypts_back(string plain, string cipher)
    {
        // The JSON is 59 bytes, padded to 64, hence 88 Base64 characters; the two Chinese
        // characters are 6 UTF-8 bytes, padded to 16, hence 24.
        Assert.Equal(cipher, AesUtil.encryptWithAES(plain));
        Assert.Equal(plain, AesUtil.decryptWithAES(cipher));
    }

    [Theory]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("Fr0st!beam-key#2024", "8765e573e946837ad4d01c33e9c03e23")]
    public void MD5Byte_gives_the_digest(string input, string hex)
    {
        Assert.Equal(hex, Convert.ToHexStringLower(AesUtil.MD5Byte(input, Encoding.UTF8)!));
    }

    /// <summary>
    /// Null rather than the digest MD5 defines for zero bytes, so a missing key can be told from a
    /// real one.
    /// </summary>
    [Fact]
    public void MD5Byte_of_empty_input_is_none() => Assert.Null(AesUtil.MD5Byte("", Encoding.UTF8));

    public static TheoryData<string> Texts => new()
    {
        "a",
        "fifteen bytes!!",      // one byte short of a block
        "sixteen bytes!!!",     // a whole block: a full padding block follows
        "seventeen bytes!!",
        "{\"name\":\"张三\",\"idCard\":\"11010519491231002X\"}",
        new string('z', 1000),
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Agrees_with_the_framework_cipher_and_pads_to_whole_blocks(string text)
    {
        string mine = AesUtil.encryptWithAES(text)!;

        // The same message through the stream transform of the framework, set up from the raw secrets.
        using var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = MD5.HashData(Encoding.UTF8.GetBytes(TestSecrets.Key));
        aes.IV = Encoding.ASCII.GetBytes(TestSecrets.Iv);
        byte[] plain = Encoding.UTF8.GetBytes(text);
        byte[] expected = aes.CreateEncryptor().TransformFinalBlock(plain, 0, plain.Length);

        byte[] sent = Convert.FromBase64String(mine);
        Assert.Equal(expected, sent);
        // PKCS7 adds 1 to 16 bytes, never none: 15 bytes become 16, 16 become 32, 17 become 32 and
        // 1000 become 1008.
        Assert.Equal((plain.Length / 16 + 1) * 16, sent.Length);
        Assert.Equal(text, AesUtil.decryptWithAES(mine));
    }

    [Fact]
    public void The_stand_in_server_reads_what_the_game_writes_and_the_other_way_round()
    {
        var server = new ComplianceCipher(TestSecrets.Key, TestSecrets.Iv);
        const string record = "{\"code\":200,\"msg\":\"认证成功\"}";
        Assert.Equal(record, server.TryDecrypt(AesUtil.encryptWithAES(record)!));
        Assert.Equal(record, AesUtil.decryptWithAES(server.Encrypt(record)));
    }

    [Fact]
    public void Same_record_twice_gives_the_same_ciphertext_and_another_key_another()
    {
        string first = AesUtil.encryptWithAES("{\"a\":1}")!;
        Assert.Equal(first, AesUtil.encryptWithAES("{\"a\":1}"));
        // The key changes while the world runs, so a digest cached from the earlier key must not
        // be reused. The vector stays fixed, which is why equal records encrypt equally.
        GameSettings.Current.ComplianceKey = "another-key-19chars";
        Assert.NotEqual(first, AesUtil.encryptWithAES("{\"a\":1}"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  \t")]
    public void Nothing_to_encrypt_comes_back_unchanged(string? message)
    {
        Assert.Equal(message, AesUtil.encryptWithAES(message));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Nothing_to_decrypt_comes_back_unchanged(string? message)
    {
        Assert.Equal(message, AesUtil.decryptWithAES(message));
    }

    /// <summary>
    /// xUnit reads this data before it constructs the test class, so the rows use TestSecrets
    /// directly and cannot rely on the settings the constructor applies.
    /// </summary>
    public static TheoryData<string, string> Undecryptable()
    {
        var otherKey = new ComplianceCipher("a-different-key-123", TestSecrets.Iv);
        // Valid padding and length, but the plain bytes are no UTF-8.
        using var aes = Aes.Create();
        aes.Key = MD5.HashData(Encoding.UTF8.GetBytes(TestSecrets.Key));
        // 0xC3 needs a following byte from 0x80 to 0xBF and 0x28 is not one, so the decryption
        // itself succeeds and only strict UTF-8 decoding can reject the result.
        string notUtf8 = Convert.ToBase64String(aes.EncryptCbc(new byte[] { 0xC3, 0x28, 0xFF }, Encoding.ASCII.GetBytes(TestSecrets.Iv), PaddingMode.PKCS7));
        return new TheoryData<string, string>
        {
            { "not base64 at all!", "bad Base64" },
            { Convert.ToBase64String(new byte[15]), "not a whole block" },
            { otherKey.Encrypt("{\"code\":200}"), "another key: bad padding" },
            { notUtf8, "no UTF-8" },
        };
    }

    [Theory]
    [MemberData(nameof(Undecryptable))]
    public void Undecryptable_text_comes_back_unchanged_and_logged_without_the_key(string message, string why)
    {
        Assert.True(AesUtil.decryptWithAES(message) == message, why);
        Assert.Contains(_log.Errors, l => l.StartsWith("zrv ", StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Lines, l => l.Contains(TestSecrets.Key) || l.Contains(TestSecrets.Iv));
    }

    /// <summary>
    /// The last row guards the way the vector is measured: ASCII encoding turns its 16 characters
    /// into 16 question marks, so a length check made after that step would accept it.
    /// </summary>
    [Theory]
    [InlineData("", TestSecrets.Iv)]
    [InlineData(TestSecrets.Key, "")]
    [InlineData(TestSecrets.Key, "fifteen-chars!!")]
    [InlineData(TestSecrets.Key, "向量向量向量向量向量向量向量向量")] // 16 characters, 48 bytes
    public void Without_a_usable_key_and_vector_nothing_is_encrypted_and_no_plain_text_is_offered(string key, string iv)
    {
        var s = GameSettings.Current;
        s.ComplianceKey = key;
        s.ComplianceIv = iv;
        Assert.False(AesUtil.isConfigured);
        // Null, not the message as for blank input: a caller that sends whatever it gets back
        // would otherwise send the identity in clear.
        Assert.Null(AesUtil.encryptWithAES("{\"idCard\":\"x\"}"));
        Assert.Contains(_log.Errors, l => l.StartsWith("zrv ", StringComparison.Ordinal));
    }
}
