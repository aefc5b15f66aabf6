#!/bin/sh
# Makes the hero's three intro lines with the espeak-ng speech synthesiser (Debian package espeak-ng).
# Output: 22050 Hz mono 16-bit WAV files next to this script. Each line has to end before the intro shows
# the next one: 3.5 s, 2.5 s and 3 s.
set -e
cd "$(dirname "$0")"
command -v espeak-ng >/dev/null || { echo "espeak-ng is not installed (apt-get install espeak-ng)" >&2; exit 1; }
VOICE="en-us+m3"
say() { espeak-ng -v "$VOICE" -s "$3" -p 38 -a 170 -g 1 -w "$1" "$2"; }
say city_of_dreamers.wav "The City For Dreamers. Finally, I've Arrived." 165
say now_lets.wav "Now Let's Fulfill My Dream." 160
say the_dream.wav "The Dream To Become Rich And Famous." 160
