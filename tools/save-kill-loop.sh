#!/usr/bin/env bash
# Kills the headless game (SIGKILL) at random moments of its start and play, N times, and damages one random save
# entry file (a flipped byte, cut short, emptied or deleted) before every K-th start; then reads the game's log.
# Usage: tools/save-kill-loop.sh [N=100] [K=4] [DATA_DIR=a new temp folder] [SEED=1]
# Prints the counts and exits 1 when the saved game was ever replaced by a new one or its first start was granted twice.
set -euo pipefail
N=${1:-100}
K=${2:-4}
DATA=${3:-$(mktemp -d /tmp/pelmora-kill-XXXXXX)}
RANDOM=${4:-1}
cd "$(dirname "$0")/.."
dotnet build -c Release src/Pelmora.Desktop -v q >/dev/null
GAME=src/Pelmora.Desktop/bin/Release/net10.0/Pelmora
mkdir -p "$DATA"
# Past the tutorial, so the game is kept from one start to the next.
echo '{ "skipTutorial": true }' > "$DATA/settings.json"
"$GAME" --headless --frames 120 --data-dir "$DATA" >/dev/null 2>&1
LOG="$DATA/logs/pelmora.log"
first=$(wc -l < "$LOG")
damaged=0
for ((i = 1; i <= N; i++)); do
  if ((i % K == 0)); then
    mapfile -t files < <(find "$DATA/saves" -maxdepth 1 -name '*.entry')
    file=${files[RANDOM % ${#files[@]}]}
    size=$(stat -c %s "$file")
    case $((RANDOM % 4)) in
      0) printf "\\x$(printf %02x $((RANDOM % 256)))" | dd of="$file" bs=1 seek=$((RANDOM % size)) conv=notrunc status=none ;;
      1) truncate -s $((RANDOM % size)) "$file" ;;
      2) : > "$file" ;;
      3) rm "$file" ;;
    esac
    damaged=$((damaged + 1))
  fi
  "$GAME" --headless --frames 1000000 --data-dir "$DATA" >/dev/null 2>&1 &
  pid=$!
  sleep "$((RANDOM % 2500 / 1000)).$(printf %03d $((RANDOM % 1000)))"
  kill -9 "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
done
"$GAME" --headless --frames 120 --data-dir "$DATA" >/dev/null 2>&1
later() { tail -n +"$((first + 1))" "$LOG" | grep -c "$1" || true; }
new_games=$(later "GD: new save")
wipes=$(later "Delete Save")
fallbacks=$(later "its previous copy is used")
both_lost=$(later "could not be read; it is kept in")
completed=$(later "writes cut short after their new copy was written are completed")
removed=$(later "temp files of writes cut short are removed")
grants=$(grep -c '"tutorial_start"' "$DATA/analytics.log" || true)
temps=$(find "$DATA/saves" -maxdepth 1 -name '*.tmp' | wc -l)
echo "kills $N, damaged files $damaged, new games $new_games, wipes $wipes, fallbacks to the previous copy $fallbacks, entries lost with both copies $both_lost, first-start grants $grants"
echo "starts that removed unfinished temp files $removed, that completed finished ones $completed, temp files left $temps; data in $DATA"
[[ $new_games == 0 && $wipes == 0 && $grants == 1 && $temps == 0 ]]
