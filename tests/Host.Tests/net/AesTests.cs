/*
 * Checks the AES helper in both directions: text to base64 and back, fixed key and IV texts, and
 * input that must fail. A null or empty key or IV selects the stored deployment value, so those
 * tests need deployment settings with a usable key and IV.
 */
using System.Text;
using Common.Utils;

namespace Host.Tests.Net;

public class AesTests
{
    [Theory]
    [InlineData("")]
    [InlineData("locale=us&device=pc&platform=android&country_id=US&")]
    [InlineData("语言=中文&ملف=عربي&")]
    public void Text_round_trips_with_the_deployment_key(string text)
    {
        var cipher = AES.Encrypt(text, null, null, null);
        Assert.Equal(text, AES.Decrypt(cipher, null, null, null));
        Assert.Equal(text, AES.Decrypt(Convert.FromBase64String(cipher), null, null, null));
    }

    [Fact]
    public void Matches_an_independent_aes_256_cbc_implementation()
    {
        // Made with: openssl enc -aes-256-cbc -K <hex of key> -iv <hex of iv> -base64
        const string key = "0123456789abcdefghijklmnopqrstuv", iv = "abcdefghij012345";
        // The salt has no effect on the result: encryption gets "any salt", decryption gets null,
        // and both agree with the same fixed cipher text.
        Assert.Equal("kU4Wehvob79uvwNsfohIVA==", AES.Encrypt("a=1&b=2&", key, "any salt", iv));
        Assert.Equal("a=1&b=2&", AES.Decrypt("kU4Wehvob79uvwNsfohIVA==", key, null, iv));
    }

    [Fact]
    public void Empty_text_is_one_block_and_explicit_texts_override_the_stored_ones()
    {
        // Padding always adds at least one byte, so empty text fills a whole 16-byte block, which
        // is 24 characters in base64.
        Assert.Equal(24, AES.Encrypt("", null, null, null).Length);
        var withOwn = AES.Encrypt("x", "0123456789abcdefghijklmnopqrstuv", null, "abcdefghij012345");
        Assert.NotEqual(AES.Encrypt("x", null, null, null), withOwn);
        Assert.Equal(AES.EncryptToBytes(Encoding.UTF8.GetBytes("x"), null, "", null), AES.EncryptToBytes("x", "", "salt", ""));
    }

    [Fact]
    public void Spaces_read_as_plus_signs_from_a_form_decoder()
    {
        // Not every cipher text contains a plus sign, so up to 200 inputs are tried; First throws
        // if none has one.
        string cipher = Enumerable.Range(0, 200).Select(i => AES.Encrypt("p" + i, null, null, null)).First(c => c.Contains('+'));
        var plain = AES.Decrypt(cipher, null, null, null);
        Assert.Equal(plain, AES.Decrypt(cipher.Replace('+', ' '), null, null, null));
    }

    [Fact]
    public void Text_that_is_not_base64_or_does_not_decrypt_raises()
    {
        Assert.Throws<FormatException>(() => AES.Decrypt("not base64!", null, null, null));
        // This is valid base64 for one full 16-byte block, so the error must come from decryption
        // and not from decoding or length.
        Assert.ThrowsAny<System.Security.Cryptography.CryptographicException>(() => AES.Decrypt("AAAAAAAAAAAAAAAAAAAAAA==", null, null, null));
    }
}
