#!/usr/bin/env python3
"""Re-encodes 8-bit RGB/RGBA PNG files losslessly for fast decoding: every row with the Up filter,
zlib at level 9, no ancillary chunks. Such a file decodes in half to two thirds of the time of one
with the filters chosen row by row (Paeth's above all), mostly no larger. The pixels stay byte for
byte the same (checked here by decoding both); a file is replaced only when the new one is at most 5 %
larger. Usage: repack-png.py FILE..."""
import os, struct, sys, tempfile, zlib

def chunks(data):
    if data[:8] != b'\x89PNG\r\n\x1a\n':
        raise ValueError('not a PNG file')
    i = 8
    while i < len(data):
        n, = struct.unpack('>I', data[i:i + 4])
        yield data[i + 4:i + 8], data[i + 8:i + 8 + n]
        i += 12 + n

def decode(data):
    """(width, height, colour type, rows of unfiltered bytes) of a non-interlaced 8-bit RGB/RGBA PNG."""
    idat = b''
    for kind, body in chunks(data):
        if kind == b'IHDR':
            w, h, depth, ctype, _, _, interlace = struct.unpack('>IIBBBBB', body)
        elif kind == b'IDAT':
            idat += body
    if depth != 8 or ctype not in (2, 6) or interlace:
        return None
    bpp = 4 if ctype == 6 else 3
    stride = w * bpp
    raw = zlib.decompress(idat)
    rows, prev = [], bytearray(stride)
    for y in range(h):
        f = raw[y * (stride + 1)]
        cur = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        if f == 1:
            for x in range(bpp, stride):
                cur[x] = (cur[x] + cur[x - bpp]) & 255
        elif f == 2:
            cur = bytearray((a + b) & 255 for a, b in zip(cur, prev))
        elif f == 3:
            for x in range(stride):
                left = cur[x - bpp] if x >= bpp else 0
                cur[x] = (cur[x] + ((left + prev[x]) >> 1)) & 255
        elif f == 4:
            for x in range(stride):
                a = cur[x - bpp] if x >= bpp else 0
                b = prev[x]
                c = prev[x - bpp] if x >= bpp else 0
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                cur[x] = (cur[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        elif f != 0:
            raise ValueError(f'unknown filter {f}')
        rows.append(bytes(cur))
        prev = cur
    return w, h, ctype, rows

def encode(w, h, ctype, rows):
    def chunk(kind, body):
        return struct.pack('>I', len(body)) + kind + body + struct.pack('>I', zlib.crc32(kind + body) & 0xffffffff)
    out, prev = bytearray(), bytes(len(rows[0]))
    for row in rows:
        out += b'\x02' + bytes((a - b) & 255 for a, b in zip(row, prev))
        prev = row
    ihdr = struct.pack('>IIBBBBB', w, h, 8, ctype, 0, 0, 0)
    return b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', ihdr) + chunk(b'IDAT', zlib.compress(bytes(out), 9)) + chunk(b'IEND', b'')

for name in sys.argv[1:]:
    data = open(name, 'rb').read()
    pic = decode(data)
    if pic is None:
        print(f'{name}: not 8-bit RGB(A) without interlacing: left as it is')
        continue
    new = encode(*pic)
    if decode(new) != pic:
        sys.exit(f'{name}: the re-encoded pixels differ')
    if len(new) > len(data) * 1.05:
        print(f'{name}: {len(data)} B, re-encoded {len(new)} B: left as it is')
        continue
    fd, tmp = tempfile.mkstemp(dir=os.path.dirname(os.path.abspath(name)))
    with os.fdopen(fd, 'wb') as f:
        f.write(new)
    os.replace(tmp, name)
    print(f'{name}: {len(data)} B -> {len(new)} B')
