/*
 * Builds a new AesSerializer for each call, because the IV changes with every payload while key
 * and signature stay fixed from construction. Reading checks the prefix, cuts out the IV and lets
 * that layer decrypt and decode the rest. The signature's length is not stored, so both sides need
 * the same signature and key text.
 */
using System.Security.Cryptography;
using System.Text;

namespace Vesk.Storage.Serializers;

/// <summary>
/// The signed envelope: the signature bytes, a fresh random IV, then the AES-256-CBC ciphertext of the
/// base layer's bytes under SHA-256(key text). Output length for p plaintext bytes:
/// signature length + 16 + 16 * (p / 16 + 1).
/// </summary>
internal sealed class EncryptSerializer<T> : Serializer<T>
{
    public const int IV_LENGTH = 16;

    public const string SIGNATURE_MISMATCH = "Vesk.Storage.Serializers.EncryptSerializer: Signature mismatch!";

    readonly Serializer<T> m_BaseSerializer;
    readonly byte[] m_Key;
    readonly byte[] m_Signature;

    public EncryptSerializer(string signature, string key, Serializer<T> baseSerializer)
    {
        ArgumentNullException.ThrowIfNull(signature);
        ArgumentNullException.ThrowIfNull(key);
        m_BaseSerializer = baseSerializer ?? throw new ArgumentNullException(nameof(baseSerializer));
        // The hash is 32 bytes for a key text of any length, which fits AES-256.
        m_Key = SHA256.HashData(Encoding.UTF8.GetBytes(key));
        m_Signature = Encoding.UTF8.GetBytes(signature);
    }

    public override byte[] Serialize(T data)
    {
        byte[] iv = RandomNumberGenerator.GetBytes(IV_LENGTH);
        byte[] cipher = new AesSerializer<T>(m_Key, iv, m_BaseSerializer).Serialize(data);
        // With a 4-byte signature and 20 plaintext bytes, the ciphertext is 32 bytes: the IV
        // starts at 4, the ciphertext at 20, and the total is 52.
        byte[] output = new byte[m_Signature.Length + IV_LENGTH + cipher.Length];
        m_Signature.CopyTo(output, 0);
        iv.CopyTo(output, m_Signature.Length);
        cipher.CopyTo(output, m_Signature.Length + IV_LENGTH);
        return output;
    }

    public override T Deserialize(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // The length test comes first, since slicing shorter data would throw
        // ArgumentOutOfRangeException instead of the mismatch error.
        if (data.Length < m_Signature.Length ||
            !data.AsSpan(0, m_Signature.Length).SequenceEqual(m_Signature))
        {
            throw new InvalidDataException(SIGNATURE_MISMATCH);
        }

        if (data.Length < m_Signature.Length + IV_LENGTH)
        {
            throw new InvalidDataException("Vesk.Storage.Serializers.EncryptSerializer: envelope too short for its IV");
        }

        byte[] iv = data.AsSpan(m_Signature.Length, IV_LENGTH).ToArray();
        byte[] cipher = data.AsSpan(m_Signature.Length + IV_LENGTH).ToArray();
        return new AesSerializer<T>(m_Key, iv, m_BaseSerializer).Deserialize(cipher);
    }
}
