/*
 * Checks that the JSON codec and the MessagePack formatters meet damaged input only with their own
 * exception type and with modest allocation. Each test hands DecoderRun a Mutator built on sample
 * inputs, a delegate that decodes one input as several types, and a predicate naming the accepted
 * exception. DecoderRun first decodes the samples as they are, then measures the generated inputs
 * one by one; its figures are reported before AssertSound judges them.
 */
using System.Text;
using System.Text.Json;
using MessagePack;
using Quillmark.Desktop.Dto;
using Quillmark.Engine.Json;
using Quillmark.GameFragments.Formatters;
using Quillmark.GameFragments.Host;
using Quillmark.Mobile.Common.Backend.Desktop.Dtos;
using Quillmark.Mobile.Platforms.Portal.Billing.Dtos;
using Quillmark.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace Quillmark.Reliability.Tests.Decoders;

public sealed class DecoderFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Whichever of count and budget is reached first ends a run, so a slow machine tries fewer
    /// inputs and can still pass.
    /// </summary>
    private const int Count = 100_000;
    private static readonly TimeSpan _budget = TimeSpan.FromSeconds(12);

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    private static readonly byte[][] _jsonSamples =
    [
        Utf8("{\"uid\":\"1001\",\"name\":\"Peer Player\",\"email\":\"p@example.com\",\"f\":[\"1002\",\"1003\"],\"pic\":\"\",\"locale\":\"en\",\"access_token\":\"tok\",\"pht\":1,\"gid\":0}"),
        Utf8("{\"uid\":101,\"isNew\":true,\"token\":\"abc\\u00e9\\\"\",\"extra\":{\"a\":[1,2.5e300,-0,null,true]}}"),
        Utf8("{\"url\":\"https://store.example/checkout?x=1\",\"nested\":[[[[[]]]]]}"),
        Utf8("[{\"id\":1,\"uid\":101,\"amount\":4.99,\"currency\":\"USD\"}]"),
        Utf8("{\"id\":9223372036854775807,\"pht\":-2147483649,\"f\":\"not a list\"}"),
    ];

    [Fact]
    public void The_json_codec_refuses_hostile_text_only_with_a_json_exception_and_without_a_large_allocation()
    {
        var figures = new Figures(output, "decoders.json");
        var run = DecoderRun.Run(
            new Mutator(5101, _jsonSamples),
            Count,
            _budget,
            input =>
            {
                // Invalid UTF-8 does not throw here but becomes replacement characters, so the
                // codec gets text for any bytes. The reads run in order and the first
                // JsonException ends the input, which therefore counts as accepted only when all
                // four types take it.
                var text = Encoding.UTF8.GetString(input);
                PlainJson.Read<GetUserGameInfoOutput>(text, PlainJsonReading.Launcher);
                PlainJson.Read<AuthenticationResultDto>(text, PlainJsonReading.Mobile);
                PlainJson.Read<CheckoutResponseDto>(text, PlainJsonReading.Mobile);
                PlainJson.Read<List<GetPricesOutput>>(text, PlainJsonReading.Launcher);
            },
            error => error is JsonException);
        run.Report(figures);
        // Fails on any other exception and on any input that allocated more than 256 KiB plus 64
        // bytes per input byte: for 100 bytes the limit is 268,544.
        run.AssertSound();
    }

    /// <summary>
    /// The first two samples come from the serializer itself and so follow the formatters when they
    /// change; the others are fixed bytes.
    /// </summary>
    private static readonly byte[][] _packSamples =
    [
        MessagePackSerializer.Serialize(new BundleExceptionDto { Id = 70000, Url = "https://cdn.example.com/x", ResponseCode = 404, Message = "Not found", Type = "Http", HttpVersion = "1.1" }, GameFragmentsResolver.Options),
        MessagePackSerializer.Serialize(new AllianceBossActivitiesDataShort { DifficultyId = AllianceBossTypeId.Easy, MaxDamage = 1_000_000_000_000 }, GameFragmentsResolver.Options),
        [0x82, 0xa1, 0x64, 0x02, 0xa1, 0x6d, 0xcd, 0x03, 0xe8],
        [0x83, 0xa2, 0x7a, 0x7a, 0x92, 0xa3, 0x61, 0x62, 0x63, 0x81, 0x01, 0x02, 0xa1, 0x69, 0xcd, 0x01, 0x2c, 0xc0, 0xc0],
        [0xdf, 0x00, 0x00, 0x00, 0x01, 0xa1, 0x69, 0x05],
        [0xd1, 0xff, 0x38],
        [0xce, 0x00, 0x98, 0x96, 0x81],
    ];

    [Fact]
    public void The_message_pack_formatters_refuse_hostile_bytes_only_with_a_serialization_exception_and_without_a_large_allocation()
    {
        var figures = new Figures(output, "decoders.msgpack");
        var options = GameFragmentsResolver.Options.WithSecurity(MessagePackSecurity.UntrustedData);
        var run = DecoderRun.Run(
            new Mutator(5201, _packSamples),
            Count,
            _budget,
            input =>
            {
                // Unlike the JSON test, a refusal does not stop the input: the remaining types are
                // still tried. Any other exception leaves at once and is recorded as a fault.
                var refused = 0;
                Exception? last = null;
                foreach (var type in new[] { typeof(BundleExceptionDto), typeof(AllianceBossActivitiesDataShort), typeof(LogRecordBundlesType), typeof(UserAvatarId), typeof(AllianceBossTypeId) })
                {
                    try
                    {
                        MessagePackSerializer.Deserialize(type, input, options);
                    }
                    catch (MessagePackSerializationException error)
                    {
                        refused++;
                        last = error;
                    }
                }

                // The 5 must match the number of types in the array above. Four refusals and one
                // success count as accepted; only when all refuse is the last error thrown on, so
                // that DecoderRun counts the input as refused.
                if (refused == 5)
                {
                    throw last!;
                }
            },
            error => error is MessagePackSerializationException);
        run.Report(figures);
        run.AssertSound();
    }
}
