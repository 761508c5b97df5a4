namespace Quillmark.Reliability.Tests.Decoders;

/// <summary>
/// A seeded source of hostile inputs: valid samples mutated (bits flipped, bytes replaced by edge values, ranges
/// deleted, repeated or inserted, the end cut off) and, now and then, plain random bytes. Inputs stay small.
/// </summary>
internal sealed class Mutator(int seed, IReadOnlyList<byte[]> samples, int maxLength = 4096)
{
    private static readonly byte[] _edgeBytes = [0x00, 0x01, 0x7f, 0x80, 0xff, 0xc0, 0xc1, 0xd9, 0xdc, 0xdd, 0xde, 0xdf, 0x22, 0x5c, 0x7b, 0x7d, 0x5b, 0x5d, 0x3a, 0x2c];
    private readonly Random _random = new(seed);

    public IReadOnlyList<byte[]> Samples => samples;

    public byte[] Next()
    {
        if (_random.Next(20) == 0)
        {
            var noise = new byte[_random.Next(0, 64)];
            _random.NextBytes(noise);
            return noise;
        }

        var bytes = new List<byte>(samples[_random.Next(samples.Count)]);
        var steps = 1 + _random.Next(4);
        for (var step = 0; step < steps; step++)
        {
            Mutate(bytes);
        }

        return [.. bytes.Take(maxLength)];
    }

    private void Mutate(List<byte> bytes)
    {
        var at = bytes.Count == 0 ? 0 : _random.Next(bytes.Count);
        switch (_random.Next(7))
        {
            case 0 when bytes.Count > 0:
                bytes[at] ^= (byte)(1 << _random.Next(8));
                break;
            case 1 when bytes.Count > 0:
                bytes[at] = _edgeBytes[_random.Next(_edgeBytes.Length)];
                break;
            case 2 when bytes.Count > 0:
                bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + _random.Next(8)));
                break;
            case 3 when bytes.Count > 0:
                var length = Math.Min(bytes.Count - at, 1 + _random.Next(16));
                var piece = bytes.GetRange(at, length);
                for (var copies = _random.Next(1, 8); copies > 0; copies--)
                {
                    bytes.InsertRange(at, piece);
                }

                break;
            case 4:
                var inserted = new byte[1 + _random.Next(8)];
                _random.NextBytes(inserted);
                bytes.InsertRange(at, inserted);
                break;
            case 5 when bytes.Count > 0:
                bytes.RemoveRange(at, bytes.Count - at);
                break;
            default:
                bytes.Insert(at, _edgeBytes[_random.Next(_edgeBytes.Length)]);
                break;
        }
    }
}
