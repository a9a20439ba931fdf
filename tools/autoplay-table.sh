#!/usr/bin/env bash
# Plays every stage of every mode with each bot over seeds 1..N, headless, in a few parallel processes, and prints
# a table of wins, deaths and game seconds per stage and bot.
#   tools/autoplay-table.sh [-n SEEDS] [-j JOBS] [-b "part planner newcomer"] [-s "Tutorial,Mall"] [-o RAWFILE] [-d DLL]
#   tools/autoplay-table.sh -t RAWFILE      prints the table of the runs saved by -o
# -d plays a program built elsewhere instead of building this one in Release.
set -euo pipefail
seeds=12 jobs=6 bots="part planner newcomer" stages="" raw="" dll="" table=""
while getopts "n:j:b:s:o:d:t:" opt; do
  case $opt in
    n) seeds=$OPTARG ;; j) jobs=$OPTARG ;; b) bots=$OPTARG ;; s) stages=$OPTARG ;; o) raw=$OPTARG ;; d) dll=$OPTARG ;; t) table=$OPTARG ;;
    *) echo "usage: $0 [-n SEEDS] [-j JOBS] [-b BOTS] [-s STAGES] [-o RAWFILE] [-d DLL] | -t RAWFILE" >&2; exit 2 ;;
  esac
done
root=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d "${TMPDIR:-/tmp}/tovra-autoplay-table-XXXXXX")
trap 'rm -rf "$work"' EXIT
if [ -n "$table" ]; then cp "$table" "$work/sorted"; else
if [ -z "$dll" ]; then
  dotnet build "$root/src/Tovra.Desktop" -c Release -v q -nologo >/dev/null
  dll="$root/src/Tovra.Desktop/bin/Release/net10.0/Tovra.Desktop.dll"
fi
if [ -z "$stages" ]; then
  # The program names its stages when asked for one it does not know.
  list=$( (dotnet "$dll" --headless --autoplay "?" 2>&1 || true) | sed -n 's/.*Stages: //p')
  IFS=',' read -ra names <<<"$list"
else
  IFS=',' read -ra names <<<"$stages"
fi
for bot in $bots; do
  for name in "${names[@]}"; do
    name=$(echo "$name" | sed 's/^ *//; s/ *$//')
    for seed in $(seq 1 "$seeds"); do printf '%s\t%s\t%s\n' "$bot" "$name" "$seed"; done
  done
done | nl -ba -w1 -s$'\t' >"$work/runs"
export dll work
play() {
  IFS=$'\t' read -r index bot name seed <<<"$1"
  line=$(dotnet "$dll" --headless --autoplay "$name" --seed "$seed" --bot "$bot" 2>/dev/null | grep '^AUTOPLAY ' | tail -1 || true)
  printf '%s\t%s\t%s\t%s\t%s\n' "$index" "$bot" "$name" "$seed" "${line:-AUTOPLAY $name: NoLine}"
}
export -f play
tr '\n' '\0' <"$work/runs" | xargs -0 -P "$jobs" -I{} bash -c 'play "$@"' _ {} >"$work/lines"
sort -t$'\t' -k1,1n "$work/lines" | cut -f2- >"$work/sorted"
if [ -n "$raw" ]; then cp "$work/sorted" "$raw"; fi
fi
awk -F'\t' -v seeds="$seeds" '
  { key = $1 "\t" $2; if (!(key in n)) order[++count] = key; n[key]++
    line = $4; win = (line ~ /: StageCompleted / || line ~ /GameOver\(EndlessModeDeath\)/) ? 1 : 0
    wins[key] += win
    d = line; sub(/.* deaths /, "", d); sub(/ .*/, "", d); deaths[key] += d
    g = line; sub(/.* game-seconds /, "", g); sub(/ .*/, "", g); secs[key] += g
    if (!win) { o = line; sub(/^AUTOPLAY [^:]*: /, "", o); sub(/ .*/, "", o)
      if (!((key, o) in lost)) kinds[key] = kinds[key] " " o; lost[key, o]++ } }
  END {
    printf "%-9s %-15s %6s %7s %9s  %s\n", "bot", "stage", "wins", "deaths", "game-s", "losses"
    for (i = 1; i <= count; i++) { key = order[i]; split(key, k, "\t"); why = ""
      m = split(kinds[key], ks, " "); for (j = 1; j <= m; j++) why = why ks[j] " x" lost[key, ks[j]] " "
      printf "%-9s %-15s %3d/%-2d %7.1f %9.1f  %s\n", k[1], k[2], wins[key], n[key], deaths[key] / n[key], secs[key] / n[key], why } }' "$work/sorted"
