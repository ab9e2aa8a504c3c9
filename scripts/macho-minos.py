"""Prints the oldest macOS version (as 13.0) on which every given Mach-O file (thin, 64-bit) runs."""
import struct
import sys

LC_VERSION_MIN_MACOSX = 0x24
LC_BUILD_VERSION = 0x32


def minos(path):
    with open(path, "rb") as f:
        data = f.read()
    magic, _, _, _, ncmds = struct.unpack_from("<IiiII", data, 0)
    if magic != 0xFEEDFACF:
        sys.exit(f"{path}: not a 64-bit Mach-O file")
    offset = 32
    for _ in range(ncmds):
        cmd, size = struct.unpack_from("<II", data, offset)
        if cmd == LC_BUILD_VERSION:
            return struct.unpack_from("<I", data, offset + 12)[0]
        if cmd == LC_VERSION_MIN_MACOSX:
            return struct.unpack_from("<I", data, offset + 8)[0]
        offset += size
    sys.exit(f"{path}: names no minimum macOS version")


version = max(minos(p) for p in sys.argv[1:])
print(f"{version >> 16}.{(version >> 8) & 0xFF}")
