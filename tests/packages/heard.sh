# shellcheck shell=bash
# What a child would have heard, recorded by OpenAL Soft's wave writer, measured with sox
# (sourced by the packages' checks; uses their check and bad).
# check_heard WAV FRAMES SECONDS: the theme is heard, not clipped, as long as the run and at the mixer's rate.
check_heard() {
  local wav="$1" frames="$2" took="$3" stat rms peak length rate
  if [ ! -s "$wav" ]; then
    bad "nothing was heard ($wav is missing)"
    return
  fi
  stat="$(sox "$wav" -n stat 2>&1)"
  rms="$(echo "$stat" | sed -n 's/^RMS     amplitude: *//p')"
  peak="$(echo "$stat" | sed -n 's/^Maximum amplitude: *//p')"
  length="$(echo "$stat" | sed -n 's/^Length (seconds): *//p')"
  rate="$(soxi -r "$wav" 2>/dev/null)"
  echo "  heard: $length s at $rate Hz, RMS $rms, peak $peak"
  check "the theme is heard (RMS over 0.001, peak over 0.02)" awk -v r="$rms" -v p="$peak" 'BEGIN { exit !(r > 0.001 && p > 0.02) }'
  check "no clipping (peak under 0.99)" awk -v p="$peak" 'BEGIN { exit !(p < 0.99) }'
  # The writer keeps time with the clock: a recording longer than the run, or far shorter than its frames, is wrong.
  check "as long as the run ($length s of $took s, $frames frames)" \
    awk -v l="$length" -v t="$took" -v f="$frames" 'BEGIN { exit !(l >= f / 60 * 0.8 && l <= t + 1) }'
  check "at the mixer's rate (44.1 or 48 kHz)" [ "$rate" = 44100 -o "$rate" = 48000 ]
}
