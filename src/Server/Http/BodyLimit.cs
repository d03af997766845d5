using Microsoft.AspNetCore.Http.Features;

namespace Server.Http;

/// <summary>
/// The request body's limit, on the body's own bytes: a body of exactly the limit is read whether it comes
/// with a length or chunked, one byte more is refused with 413. A length above the limit is refused before
/// anything is read.
/// </summary>
public static class BodyLimit
{
    /// <summary>Kestrel's own limit: the body's limit plus room for the framing of a chunked body.</summary>
    public static long FramingAllowance(long maxBody) => maxBody * 2 + 4096;

    public static void Apply(HttpContext context, long maxBody)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (context.Request.ContentLength > maxBody)
        {
            throw new BadHttpRequestException("body too large", StatusCodes.Status413PayloadTooLarge);
        }

        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = FramingAllowance(maxBody);
        }

        if (context.Request.ContentLength is null && (HttpMethods.IsPost(context.Request.Method) || HttpMethods.IsPut(context.Request.Method) || HttpMethods.IsPatch(context.Request.Method)))
        {
            context.Request.Body = new LimitedStream(context.Request.Body, maxBody);
        }
    }

    /// <summary>Reads through to the body and refuses it once it holds more than the limit.</summary>
    private sealed class LimitedStream : Stream
    {
        private readonly Stream _inner;
        private readonly long _limit;
        private long _read;

        public LimitedStream(Stream inner, long limit)
        {
            _inner = inner;
            _limit = limit;
        }

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => _read;
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Count(_inner.Read(buffer, offset, count));

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
            => Count(await _inner.ReadAsync(buffer, cancellationToken));

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
            => ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        private int Count(int read)
        {
            _read += read;
            if (_read > _limit)
            {
                throw new BadHttpRequestException("body too large", StatusCodes.Status413PayloadTooLarge);
            }

            return read;
        }
    }
}
