using System.Buffers.Binary;
using System.IO.Hashing;

namespace Stumpvale.Game.Match.Recording;

/// <summary>
/// The ball's contacts in a match: how many, a CRC-32 over each one's frame, step, piece and the bits of its point,
/// place and speed (the <see cref="MatchOutcome.ContactDigest"/>), and, when asked, the states themselves. Its
/// buffer is made up front, so a contact allocates nothing.
/// </summary>
public sealed class ContactLog
{
    readonly Crc32 _crc = new();
    ContactState[] _kept;
    readonly bool _keep;

    public int Count { get; private set; }

    /// <param name="keep">Keep every state (the verifier's listing); otherwise only the count and the digest.</param>
    public ContactLog(bool keep = false)
    {
        _keep = keep;
        _kept = keep ? new ContactState[256] : [];
    }

    public uint Digest => _crc.GetCurrentHashAsUInt32();

    public ReadOnlySpan<ContactState> States => _kept.AsSpan(0, _keep ? Count : 0);

    public void Add(in ContactState c)
    {
        Span<byte> b = stackalloc byte[48];
        BinaryPrimitives.WriteInt32LittleEndian(b, c.Frame);
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], c.Step);
        BinaryPrimitives.WriteInt32LittleEndian(b[8..], c.Piece);
        BinaryPrimitives.WriteSingleLittleEndian(b[12..], c.Point.X);
        BinaryPrimitives.WriteSingleLittleEndian(b[16..], c.Point.Y);
        BinaryPrimitives.WriteSingleLittleEndian(b[20..], c.Point.Z);
        BinaryPrimitives.WriteSingleLittleEndian(b[24..], c.Position.X);
        BinaryPrimitives.WriteSingleLittleEndian(b[28..], c.Position.Y);
        BinaryPrimitives.WriteSingleLittleEndian(b[32..], c.Position.Z);
        BinaryPrimitives.WriteSingleLittleEndian(b[36..], c.Velocity.X);
        BinaryPrimitives.WriteSingleLittleEndian(b[40..], c.Velocity.Y);
        BinaryPrimitives.WriteSingleLittleEndian(b[44..], c.Velocity.Z);
        _crc.Append(b);
        if (_keep)
        {
            if (Count >= _kept.Length) Array.Resize(ref _kept, _kept.Length * 2);
            _kept[Count] = c;
        }
        Count++;
    }
}
