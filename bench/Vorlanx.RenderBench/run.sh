#!/usr/bin/env bash
# Frame-rate benchmark of the desktop host (Release build) under a virtual X display.
#
#   run.sh battle MAP WIDTH HEIGHT [SECONDS]   a bot battle on map MAP (0-4), the player's tank on autopilot
#   run.sh hangar WIDTH HEIGHT [SECONDS]       the hangar with its 3D garage
#   run.sh loads N WIDTH HEIGHT                  N battles loaded one after another (the five maps in turn, 3 s each):
#                                              resident memory after the first load and after the last; with 15 or
#                                              more, exits 1 when the last five average over 6 MB above loads 6-10
#   run.sh floor empty|quads WIDTH HEIGHT [SECONDS]
#                                              the renderer alone: an empty frame, or 500 coloured 40x40 squares
#
# Environment: SHADOWS (1-3, default 1), TEXTURE (1-3, default 2), RESOLUTION (40-100, default 70) set the
# player's quality settings (the defaults are the first start's);
# HIDE (a comma list: map, tanks, shells, particles, shadows, text, ui, models) leaves parts of the
# picture out; SEED (default 1) seeds the game; WARMUP sets the unmeasured seconds at the start (20 in a
# battle, which waits for its players first, else 2); PROFILE=1 adds the time of each part of the
# picture; DIRECT_MAP=1 draws the map directly every frame (no map texture); NOBUILD=1 skips the build; HOST points at another build (a copy of an older commit, to compare);
# FPS (default 0, uncapped) caps the frame rate, VSYNC=1 turns vertical sync on (as the settings do; the cap stays FPS).
# Prints one line: median fps, median and p99 frame time, the split of the median frame, processor time per frame and
# the cores kept busy, and the managed bytes the whole process allocated per frame (every thread, the game's included).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
host="${HOST:-$root/src/Vorlanx.Desktop/bin/Release/net10.0/Vorlanx.Desktop.dll}"
if [[ "${NOBUILD:-0}" != 1 && -z "${HOST:-}" ]]; then
  dotnet build -c Release "$root/src/Vorlanx.Desktop" -v q -nologo >/dev/null
fi

kind="${1:-}"; shift || true
args=()
case "$kind" in
  battle) map="$1"; w="$2"; h="$3"; secs="${4:-30}"; args=(--scene "battle$map"); label="battle$map ${w}x$h" ;;
  hangar) w="$1"; h="$2"; secs="${3:-30}"; args=(--scene hangar); label="hangar ${w}x$h" ;;
  loads) loads="$1"; w="$2"; h="$3"; secs=0; args=(--scene battle0); label="loads $loads ${w}x$h" ;;
  floor) test="$1"; w="$2"; h="$3"; secs="${4:-30}"; args=(--scene logo --draw-test "$test"); label="floor-$test ${w}x$h" ;;
  *) sed -n '2,/^set -e/p' "$0" | sed '$d; s/^# \{0,1\}//'; exit 2 ;;
esac

data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
# The quality settings as the settings screen stores them (the first start's defaults unless given).
printf '{"FirstJoin":{"int":1},"GameLanguage":{"string":"en"},"PPSettShadows":{"int":%d},"PPTexture":{"int":%d},"Resolution":{"int":%d}}\n' \
  "${SHADOWS:-1}" "${TEXTURE:-2}" "${RESOLUTION:-70}" > "$data/prefs.json"
# The first seconds are not measured: a battle waits for its players before the first round.
warm="${WARMUP:-2}"
[[ "$kind" == battle ]] && warm="${WARMUP:-20}"
total=$(( secs + warm ))
if [[ "$kind" == loads ]]; then
  warm=0
  {
    echo "wait 3"
    for (( i = 1; i < loads; i++ )); do echo "scene battle$(( i % 5 ))"; echo "wait 3"; done
    echo "quit"
  } > "$data/run.txt"
else
{
  echo "wait 1"
  [[ "$kind" == battle ]] && echo "key F2 press"
  echo "wait $(( total - 1 ))"
  echo "quit"
} > "$data/run.txt"
fi
[[ -n "${HIDE:-}" ]] && args+=(--hide "$HIDE")
[[ "${PROFILE:-0}" == 1 ]] && args+=(--profile)
[[ "${DIRECT_MAP:-0}" == 1 ]] && args+=(--direct-map)
vsync=()
[[ "${VSYNC:-0}" == 1 ]] && vsync=(--vsync on)

out="$(VORLANX_DATA_DIR="$data" xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$host" "${args[@]}" \
  --width "$w" --height "$h" --fps "${FPS:-0}" "${vsync[@]}" --stats --warm-up "$warm" --seed "${SEED:-1}" --script "$data/run.txt" 2>&1)" || { echo "$out" >&2; exit 1; }
if [[ "$kind" == loads ]]; then
  first="$(grep -m1 '^scene load 1 ' <<<"$out" | sed 's/.*: resident/resident/')"
  last="$(grep "^scene load $loads " <<<"$out" | sed 's/.*: resident/resident/')"
  printf '%-22s after load 1: %s; after load %s: %s\n' "$label" "$first" "$loads" "$last"
  # Goal: once each map has been loaded, more loads add nothing that stays. One load's figure wobbles by a few
  # MB (freed memory is reused, not returned), so the means of five loads are compared: loads 6-10 and the last five.
  if (( loads >= 15 )); then
    read -r early late < <(awk -v n="$loads" '/^scene load / { k = $3 + 0; sub(/.*resident memory /, ""); m = $1 + 0;
      if (k >= 6 && k <= 10) { e += m } if (k > n - 5) { l += m } } END { printf "%.1f %.1f\n", e / 5, l / 5 }' <<<"$out")
    if awk -v a="$early" -v b="$late" 'BEGIN { exit !(b <= a + 6) }'; then
      echo "goal: mean resident memory of the last five loads within 6 MB of loads 6-10 ($early -> $late MB): met"
    else
      echo "goal: mean resident memory of the last five loads within 6 MB of loads 6-10 ($early -> $late MB): MISSED"; exit 1
    fi
  fi
  exit 0
fi
fps="$(sed -n 's/^median fps: \([0-9.]*\).*/\1/p' <<<"$out")"
times="$(sed -n 's/^frame time: //p' <<<"$out")"
bytes="$(sed -n 's/.* on the main thread, \([0-9.]*\) in all threads.*/\1/p' <<<"$out")"
printf '%-22s %7s fps  %s; the process allocates %s B/frame\n' "$label" "$fps" "$times" "${bytes:-?}"
[[ "${PROFILE:-0}" == 1 ]] && sed -n '/^layer profile/,$p' <<<"$out"
true
