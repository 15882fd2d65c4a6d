#!/usr/bin/env bash
# The player's downloads: self-contained, ReadyToRun builds of the game, each an archive with its
# content, the licences of everything in it and a short README; the Linux one also with a desktop
# entry, icons drawn from content/sprites/ui/app_icon.svg and an install script for the player's
# own folders. Nothing in them needs the .NET SDK or runtime.
#
#   build/release.sh [--out DIR] [RID ...]      (default: linux-x64 win-x64 osx-arm64 osx-x64)
#
# A target whose runtime or ReadyToRun packs the package feed refuses is skipped with a message;
# the run fails only when nothing could be built.
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
out="$repo/build/out"
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=$(mkdir -p "$2" && cd "$2" && pwd); shift 2 ;;
    -h|--help) sed -n '2,11p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    -*) echo "release: unknown option $1 (--out DIR, then runtime identifiers)" >&2; exit 1 ;;
    *) rids+=("$1"); shift ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
for rid in "${rids[@]}"; do
  case "$rid" in linux-x64|linux-arm64|win-x64|win-arm64|osx-arm64|osx-x64) ;;
    *) echo "release: '$rid' is not a target (linux-x64, win-x64, osx-arm64, osx-x64)" >&2; exit 1 ;;
  esac
done

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
nuget="${NUGET_PACKAGES:-$HOME/.nuget/packages}"
version=$(git -C "$repo" describe --tags --always --dirty 2>/dev/null || echo dev)
mkdir -p "$out"
work=$(mktemp -d "${TMPDIR:-/tmp}/klono-release.XXXXXX")
trap 'rm -rf "$work"' EXIT

# The icon at every size the desktops ask for, with whichever SVG renderer the machine has.
render_icon() { # SVG SIZE PNG
  if command -v rsvg-convert >/dev/null; then rsvg-convert -w "$2" -h "$2" -o "$3" "$1"
  elif command -v convert >/dev/null; then convert -background none -density 384 "$1" -resize "$2x$2" "$3"
  else echo "release: no SVG renderer for the icons (apt-get install librsvg2-bin)" >&2; return 1
  fi
}

# One licence file per shipped library: the package's own licence and notices where it has them,
# else the standard text of its licence expression under its name and copyright.
write_licences() { # PUBLISH-DIR DEST
  local deps="$1/klono.deps.json" dest="$2"
  mkdir -p "$dest"
  if [ -f "$repo/LICENSE" ]; then cp "$repo/LICENSE" "$dest/Klono.txt"
  else echo "release: warning: the repository has no LICENSE file, so the game's own licence is missing from the archive" >&2
  fi
  cp "$repo/build/licenses/raylib.txt" "$dest/raylib.txt"
  python3 - "$deps" "$nuget" "$repo/build/licenses" "$dest" <<'PY'
import json, os, re, sys, glob, shutil
deps, nuget, texts, dest = sys.argv[1:]
libs = json.load(open(deps))["libraries"]
for key, lib in libs.items():
    if lib.get("type") not in ("package", "runtimepack"):
        continue
    name, ver = key.split("/")
    pkg = name.removeprefix("runtimepack.")
    folder = os.path.join(nuget, pkg.lower(), ver)
    nuspec = (glob.glob(os.path.join(folder, "*.nuspec")) or [None])[0]
    meta = open(nuspec, encoding="utf-8").read() if nuspec else ""
    def field(tag):
        m = re.search(rf"<{tag}[^>]*>(.*?)</{tag}>", meta, re.S)
        return m.group(1).strip() if m else ""
    licence, copyright, authors = field("license") or "see the package", field("copyright"), field("authors")
    own = [f for f in sorted(os.listdir(folder)) if re.match(r"(?i)(licen[cs]e|third-party-notices|thirdpartynotices)", f)] if os.path.isdir(folder) else []
    with open(os.path.join(dest, f"{pkg}.txt"), "w", encoding="utf-8") as out:
        out.write(f"{pkg} {ver}\nLicence: {licence}\n")
        if copyright: out.write(f"Copyright: {copyright}\n")
        elif authors: out.write(f"Authors: {authors}\n")
        out.write("\n")
        if own:
            for f in own:
                out.write(open(os.path.join(folder, f), encoding="utf-8", errors="replace").read().rstrip() + "\n\n")
        elif os.path.exists(os.path.join(texts, f"{licence}.txt")):
            out.write(open(os.path.join(texts, f"{licence}.txt"), encoding="utf-8").read())
        else:
            sys.exit(f"release: no licence text for {pkg} ({licence}); add build/licenses/{licence}.txt")
PY
}

write_readme() { # DEST RID
  local start_id start_en extra_id='' extra_en=''
  case "$2" in
    win-*)
      start_id='buka klono.exe di folder ini.'
      start_en='open klono.exe in this folder.' ;;
    osx-*)
      start_id='jalankan ./klono dari folder ini di Terminal.'
      start_en='run ./klono from this folder in Terminal.'
      # The download is not notarised, so macOS holds a downloaded folder back until the player lets it.
      extra_id=$'macOS:     sekali saja: xattr -dr com.apple.quarantine FOLDER-INI\n'
      extra_en=$'macOS:     once: xattr -dr com.apple.quarantine THIS-FOLDER\n' ;;
    *)
      start_id='jalankan ./klono dari folder ini, atau pasang dulu (lihat di bawah).'
      start_en='run ./klono from this folder, or install it first (below).'
      extra_id=$'Pasang:    ./install.sh memasang Klono untuk pengguna ini saja (menu desktop dan\n           perintah "klono"); ./uninstall.sh melepasnya lagi (kemajuan tetap disimpan).\n'
      extra_en=$'Install:   ./install.sh installs Klono for this user only (desktop menu and a "klono"\n           command); ./uninstall.sh removes it again (saved progress is kept).\n' ;;
  esac
  cat > "$1" <<TXT
Klono $version ($2)

BAHASA INDONESIA

Klono adalah permainan aksi 2D berlatar tradisi Indonesia. Tidak perlu memasang .NET:
semuanya sudah ada di folder ini.

Main:      $start_id
Tombol:    panah untuk berlari, Atas atau Spasi untuk melompat, A keris, S tombak,
           D pecut, Esc jeda, F11 layar penuh. Gamepad juga bisa.
Pengaturan (ikon roda gigi): tombol, suara, layar, dan "Bantuan" (kecepatan permainan,
           tanpa luka, teks besar, garis tegas).
Kemajuan dan pengaturan disimpan di folder pengguna Anda, bukan di folder ini, jadi
versi baru dapat dibuka di atasnya tanpa kehilangan apa pun.
${extra_id}Lisensi:   folder licenses/ berisi lisensi semua pustaka yang ikut dikirim.

ENGLISH

Klono is a 2D action platformer set in Indonesian tradition. No .NET install is needed:
everything is in this folder.

Play:      $start_en
Keys:      arrows run, Up or Space jumps, A keris, S tombak, D pecut, Escape pauses,
           F11 toggles fullscreen. Gamepads work too.
Settings (the gear): keys, sound, screen, and "Bantuan" (assists: game speed, no damage,
           bigger text, outlines).
Progress and settings are kept in your user folders, not here, so a new version can be
unpacked over this one without losing anything.
${extra_en}Licences:  licenses/ holds the licence of every library shipped with the game.
TXT
}

write_linux_extras() { # DIR
  local dir="$1"
  mkdir -p "$dir/icons"
  for size in 16 24 32 48 64 128 256 512; do
    mkdir -p "$dir/icons/${size}x${size}"
    render_icon "$repo/content/sprites/ui/app_icon.svg" "$size" "$dir/icons/${size}x${size}/klono.png"
  done
  cp "$repo/content/sprites/ui/app_icon.svg" "$dir/icons/klono.svg"
  cp "$repo/build/linux/klono.desktop" "$repo/build/linux/install.sh" "$repo/build/linux/uninstall.sh" "$dir/"
  chmod +x "$dir/install.sh" "$dir/uninstall.sh"
}

built=() skipped=()
for rid in "${rids[@]}"; do
  name="klono-$version-$rid"
  stage="$work/$name"
  log="$work/$rid.log"
  echo "release: $rid: publishing"
  # A publish with other ReadyToRun settings into the same intermediate folder leaves its compiled
  # files there, and this build would pick them up and abort at start: begin that folder afresh.
  rm -rf "$repo/src/Klono.Desktop/obj/Release/net10.0/$rid"
  # One composite ReadyToRun image of the game and the runtime: code shared between them (lists,
  # dictionaries and LINQ over the game's own types) is compiled ahead too, not at start-up
  # (README, Performance).
  if ! dotnet publish "$repo/src/Klono.Desktop" -c Release -r "$rid" --self-contained \
      -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -p:DebugType=none -p:DebugSymbols=false -o "$stage" >"$log" 2>&1; then
    if grep -qE 'NU1101|NU1102|NU1301|NETSDK1094|NETSDK1095|NETSDK1084|Unable to find package' "$log"; then
      echo "release: $rid skipped: the package feed does not serve its runtime or ReadyToRun packs:" >&2
    else
      echo "release: $rid skipped: the build failed:" >&2
    fi
    grep -E 'error' "$log" | sort -u | head -5 | sed 's/^/  /' >&2
    skipped+=("$rid")
    continue
  fi
  rm -f "$stage"/*.pdb
  cp -r "$repo/content" "$stage/content"
  write_licences "$stage" "$stage/licenses"
  write_readme "$stage/README.txt" "$rid"
  case "$rid" in
    linux-*) write_linux_extras "$stage" ;;
  esac
  case "$rid" in
    win-*) archive="$out/$name.zip"; rm -f "$archive"; (cd "$work" && zip -qr -9 "$archive" "$name") ;;
    *) archive="$out/$name.tar.gz"; tar -C "$work" -czf "$archive" "$name" ;;
  esac
  rm -rf "$stage"
  echo "release: $rid: $archive ($(du -h "$archive" | cut -f1))"
  built+=("$rid")
done

[ ${#skipped[@]} -eq 0 ] || echo "release: skipped ${skipped[*]} (see above)" >&2
[ ${#built[@]} -gt 0 ] || { echo "release: nothing was built" >&2; exit 1; }
