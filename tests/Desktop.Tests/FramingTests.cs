/*
 * Checks the bytes of a socket message: an eight-byte little-endian count of the bytes that
 * follow, then the text in UTF-16 little-endian. FormatSocketMessage frames a finished text and
 * serves as the reference for RequestFrame, which takes the request object.
 */
using System.Buffers.Binary;
using System.Text;
using Quillmark.Desktop.Entities;
using Quillmark.Desktop.Tests.Support;
using Quillmark.Engine.Json;

namespace Quillmark.Desktop.Tests;

public sealed class FramingTests
{
    /// <summary>
    /// The count is in bytes, not characters: the last text has nine code units, as the emoji takes
    /// two, so the count is 18 and the frame 26 bytes.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("é✓ and 😀")]
    public void A_text_of_n_code_units_travels_with_a_count_of_2n(string text)
    {
        var frame = DesktopSDK.FormatSocketMessage(text);

        Assert.Equal(8 + (2 * text.Length), frame.Length);
        Assert.Equal(2L * text.Length, BinaryPrimitives.ReadInt64LittleEndian(frame));
        Assert.Equal(text, Encoding.Unicode.GetString(frame, 8, frame.Length - 8));
    }

    public static TheoryData<string> RequestTexts => new()
    {
        "hello",
        "é✓ and 😀",
        "<&>+'\"\\ \n\t\u0001\u007f",
        "lone \uD800 and \uDC00 surrogates",
        new string('w', 40_000),
        "",
    };

    [Theory]
    [MemberData(nameof(RequestTexts))]
    public void A_request_frame_holds_the_same_bytes_as_the_frame_of_its_json_text(string text)
    {
        var request = new Request<ProbeInput> { method = "probe", signature = "abc", data = new ProbeInput { portalGameId = 7, text = text } };

        // Twice on one thread: the second request reuses what the first left behind.
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(DesktopSDK.FormatSocketMessage(PlainJson.Write(request)), DesktopSDK.RequestFrame(request));
        }
    }

    [Fact]
    public void A_frame_has_no_byte_order_mark()
    {
        var frame = DesktopSDK.FormatSocketMessage("A");
        // One letter gives a count of 2; a byte order mark would make it 4.
        Assert.Equal(new byte[] { 2, 0, 0, 0, 0, 0, 0, 0, (byte)'A', 0 }, frame);
    }

    [Fact]
    public void Binary_to_hex_writes_two_lowercase_digits_per_byte()
    {
        Assert.Equal("00ff0aa0", DesktopSDK.BinaryToHex([0x00, 0xFF, 0x0A, 0xA0]));
    }
}
