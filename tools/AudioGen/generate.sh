#!/usr/bin/env bash
# Regenerates every sound of the game:
#   effects  -> assets/audio/*.wav        (synthesised by AudioGen)
#   music    -> assets/music/*.ogg        (composed and rendered by AudioGen, encoded with oggenc)
#   voices   -> assets/audio/Voices/*.wav (espeak-ng, finished with sox)
# Needs: dotnet, espeak-ng, sox, oggenc  (apt-get install -y espeak-ng sox libsox-fmt-all vorbis-tools)
# Optional arguments: names to regenerate (e.g. "Riviera Card-3"); "voices" for the voices only.
set -euo pipefail

here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
root=$(cd "$here/../.." && pwd)
audio="$root/assets/audio"
music="$root/assets/music"
voices="$audio/Voices"

for tool in dotnet espeak-ng sox oggenc; do
    command -v "$tool" >/dev/null || { echo "generate.sh: $tool is missing (apt-get install -y espeak-ng sox libsox-fmt-all vorbis-tools)" >&2; exit 1; }
done

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$audio" "$music" "$voices" "$work/music"

want_voices=1
synth_args=()
if [ $# -gt 0 ]; then
    want_voices=0
    for a in "$@"; do
        if [ "$a" = voices ]; then want_voices=1; else synth_args+=("$a"); fi
    done
fi

if [ $# -eq 0 ] || [ ${#synth_args[@]} -gt 0 ]; then
    dotnet run --project "$here/AudioGen.csproj" -c Release -- "$audio" "$work/music" "${synth_args[@]}"
    for wav in "$work"/music/*.wav; do
        [ -e "$wav" ] || continue
        name=$(basename "${wav%.wav}")
        # a stream serial derived from the name keeps regenerated files byte-stable
        serial=$(printf '%s' "$name" | cksum | cut -d' ' -f1)
        oggenc -Q -q 4 -s "$serial" -t "$name" -a "Trevanto" -o "$music/$name.ogg" "$wav"
        echo "ogg $name"
    done
fi

if [ "$want_voices" = 1 ]; then
    # code|espeak voice|male text|female text|speed|male pitch|female pitch
    while IFS='|' read -r cc lang male female speed mpitch fpitch; do
        [ -z "$cc" ] && continue
        for g in M F; do
            if [ "$g" = M ]; then text=$male; variant=m3; pitch=$mpitch; else text=$female; variant=f3; pitch=$fpitch; fi
            raw="$work/$cc-$g.wav"
            espeak-ng -v "$lang+$variant" -s "$speed" -p "$pitch" -g 2 -w "$raw" "$text"
            # trim silence, warm the low mids, add presence and a small room, then level
            sox -q -R "$raw" "$work/trim.wav" silence 1 0.01 0.3% reverse silence 1 0.01 0.3% reverse
            sox -q -R "$work/trim.wav" -b 16 -r 22050 "$work/room.wav" \
                gain -6 highpass 90 equalizer 300 1q 1.5 equalizer 3200 1.2q 2.5 lowpass 9000 \
                pad 0.02 0.25 reverb 18 60 35 100 8 -6 channels 1 norm -1.5
            sox -q -R "$work/room.wav" "$voices/VOICE-$cc-$g.wav" fade q 0.005 -0 0.12
            echo "voice $cc-$g"
        done
    done <<'TABLE'
Afr|sw|Jambo! Habari?|Jambo! Karibu!|150|42|58
Chi|cmn-latn-pinyin|你好！|你好，欢迎！|150|45|60
Deu|de|Hallo! Guten Tag!|Hallo! Schön, dich zu sehen!|160|40|55
Eng|en-gb|Hello! Lovely to see you!|Hello there! Cheers!|160|40|55
Fra|fr-fr|Bonjour ! Ça va ?|Bonjour ! Enchantée !|155|42|58
Ita|it|Ciao! Buongiorno!|Ciao! Che piacere!|160|45|60
Ind|hi|नमस्ते!|नमस्ते जी!|145|42|58
Kub|es-419|¡Hola, compay! ¿Qué bolá?|¡Hola! ¡Qué bueno verte!|165|42|58
Spa|es|¡Hola! ¡Buenos días!|¡Hola! ¿Qué tal?|160|40|56
Trk|tr|Merhaba!|Merhaba, hoş geldiniz!|150|42|58
Rus|ru|Привет!|Здравствуйте!|150|38|55
USA|en-us|Hi there! Howdy!|Hey! Nice to meet you!|165|42|58
Jok|en-us|Ta-daa! Surprise!|Hee hee! Peekaboo!|175|65|85
TABLE
fi
