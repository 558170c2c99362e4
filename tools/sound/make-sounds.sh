#!/bin/sh
# Makes the sample game's sound clips into content/sound: spoken lines from espeak-ng (a voice per
# character: pitch and speed differ) and music and effects from sox. Deterministic (sox -R); mono OGG at
# 16 kHz keeps the committed files small. Needs: apt-get install espeak-ng sox libsox-fmt-all
set -eu
out="${1:-$(dirname "$0")/../../content/sound}"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
ogg() { sox -R "$1" -r 16000 -c 1 -C 2 "$out/$2.ogg"; }

# Voices: Mira (clear, quick), Tobi (higher, quicker), the heron (low and slow).
say() { espeak-ng -v "$2" -p "$3" -s "$4" -w "$tmp/$1.wav" "$5"; ogg "$tmp/$1.wav" "$1"; }
say cv_mira_ferry en-gb+f3 60 165 "The ferry leaves at dawn. Keep your token close."
say cv_mira_choice en-gb+f3 60 165 "What should I do now?"
say cv_tobi_boat en-us+m3 75 180 "Help me with the boat, Mira!"
say cv_heron_hello en-gb+m1 20 120 "The river remembers everything."

# Music: a gentle loop of a river melody on a soft plucked tone, with a low drone under it.
melody=""
for n in A3 C4 E4 D4 C4 E4 G4 E4; do
  sox -R -n "$tmp/n_$n.wav" synth 0.5 pluck "$n" fade 0 0.5 0.35 gain -8
  melody="$melody $tmp/n_$n.wav"
done
sox -R $melody "$tmp/melody.wav"
sox -R -n "$tmp/drone.wav" synth 4 sine A2 sine E3 remix - gain -22 fade 0.3 4 0.3
sox -R -m "$tmp/melody.wav" "$tmp/drone.wav" "$tmp/bgm.wav" norm -3
ogg "$tmp/bgm.wav" bgm_riverbank

# Effects: a UI click, a boat's bump, a whoosh for transitions and a rain loop.
sox -R -n "$tmp/click.wav" synth 0.06 square 1400 fade 0 0.06 0.05 gain -12
ogg "$tmp/click.wav" se_click
sox -R -n "$tmp/bump.wav" synth 0.35 sine 70:40 fade 0 0.35 0.3 gain -3
ogg "$tmp/bump.wav" se_bump
sox -R -n "$tmp/whoosh.wav" synth 0.8 pinknoise fade 0.3 0.8 0.4 lowpass 1200 gain -10
ogg "$tmp/whoosh.wav" se_whoosh
sox -R -n "$tmp/rain.wav" synth 2 brownnoise synth 2 pinknoise mix gain -18 highpass 300
ogg "$tmp/rain.wav" se_rain_loop
ls -l "$out"
