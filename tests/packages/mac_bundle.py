"""Checks a zipped Frostvan.app: its layout, that Info.plist parses and says what macOS needs, that the
.icns holds every size, and that the executable keeps its execute bits and is built for the named processor."""
import io
import plistlib
import struct
import sys
import zipfile

zip_path, arch, version = sys.argv[1:4]
problems = []
with zipfile.ZipFile(zip_path) as z:
    names = set(z.namelist())
    app = "Frostvan.app/Contents/"
    for need in ["Info.plist", "MacOS/Frostvan", "MacOS/Frostvan.dll", "MacOS/about.html", "Resources/Frostvan.icns",
                 "MacOS/libSDL2-2.0.0.dylib"]:
        if app + need not in names:
            problems.append(f"no {app}{need}")
    if not any(n.startswith(app + "MacOS/Content/Atlases/") and n.endswith(".png") for n in names):
        problems.append("no art in MacOS/Content/Atlases")
    # Sounds go as Ogg, but the held loops keep their WAV (their loop mark has no place in an Ogg file).
    loops = {app + "MacOS/Content/sounds/" + n for n in ("fridge.wav", "motor.wav", "water_spray.wav")}
    if any(n.endswith((".so", ".pdb")) or (n.endswith(".wav") and n not in loops) or (n.endswith(".dll") and "/runtimes/" in n) for n in names):
        problems.append("files the game does not load on a Mac")
    plist = plistlib.loads(z.read(app + "Info.plist"))
    want = {"CFBundleExecutable": "Frostvan", "CFBundleIconFile": "Frostvan.icns", "CFBundlePackageType": "APPL",
            "CFBundleShortVersionString": version, "CFBundleVersion": version, "NSHighResolutionCapable": True}
    for key, value in want.items():
        if plist.get(key) != value:
            problems.append(f"Info.plist {key} is {plist.get(key)!r}, not {value!r}")
    for key in ["CFBundleIdentifier", "LSMinimumSystemVersion", "NSCameraUsageDescription"]:
        if not plist.get(key):
            problems.append(f"Info.plist has no {key}")
    info = z.getinfo(app + "MacOS/Frostvan")
    if (info.external_attr >> 16) & 0o111 != 0o111:
        problems.append(f"MacOS/Frostvan is not executable in the zip (mode {oct(info.external_attr >> 16)})")
    exe = z.read(app + "MacOS/Frostvan")[:8]
    cpu = {"arm64": 0x0100000C, "x64": 0x01000007}[arch]
    if exe[:4] != b"\xcf\xfa\xed\xfe" or struct.unpack("<I", exe[4:8])[0] != cpu:
        problems.append(f"MacOS/Frostvan is not a 64-bit Mach-O program for {arch}")
    icns = z.read(app + "Resources/Frostvan.icns")
    if icns[:4] != b"icns" or struct.unpack(">I", icns[4:8])[0] != len(icns):
        problems.append("Frostvan.icns has no icns header")
    sizes, at = set(), 8
    while at + 8 <= len(icns):
        kind, length = icns[at:at + 4], struct.unpack(">I", icns[at + 4:at + 8])[0]
        data = icns[at + 8:at + length]
        if data[:8] == b"\x89PNG\r\n\x1a\n":
            w, h = struct.unpack(">II", data[16:24])
            if w == h:
                sizes.add(w)
        at += max(length, 8)
    missing = {16, 32, 64, 128, 256, 512, 1024} - sizes
    if missing:
        problems.append(f"Frostvan.icns lacks the sizes {sorted(missing)}")
for p in problems:
    print(f"  {zip_path}: {p}")
sys.exit(1 if problems else 0)
