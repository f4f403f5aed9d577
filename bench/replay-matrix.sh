#!/usr/bin/env bash
# The same replays played under each way the runtime can compile the game; every line must show the same end hash.
# Usage: bench/replay-matrix.sh [SEEDS]  (records one minute of the aiming autopilot per seed, headless)
set -euo pipefail
cd "$(dirname "$0")/.."
seeds=${1:-"5 23"}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build src/Rowfall.Desktop -c Release -v q -nologo >/dev/null
game=src/Rowfall.Desktop/bin/Release/net10.0/Rowfall.dll
r2r=""
if dotnet publish src/Rowfall.Desktop -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
    -o "$work/r2r" -v q -nologo >/dev/null 2>&1; then
  r2r="$work/r2r/Rowfall.dll"
fi
for seed in $seeds; do
  dotnet "$game" --headless --data-dir "$work/d$seed" --start endless --autoaim --seed "$seed" --frames 3600 >/dev/null 2>&1
  file="$work/d$seed/replays/last.rfreplay"
  echo "replay seed=$seed bytes=$(stat -c %s "$file")"
  run() { printf '%-32s %s\n' "$1" "$(env "${@:2}" dotnet "$game" --replay "$file")"; }
  run "default (tiered)" X=1
  run "DOTNET_TieredCompilation=0" DOTNET_TieredCompilation=0
  run "DOTNET_TieredCompilation=1" DOTNET_TieredCompilation=1
  run "DOTNET_TieredPGO=0" DOTNET_TieredPGO=0
  run "DOTNET_TC_QuickJitForLoops=0" DOTNET_TC_QuickJitForLoops=0
  run "DOTNET_EnableAVX=0" DOTNET_EnableAVX=0
  run "DOTNET_EnableAVX2=0" DOTNET_EnableAVX2=0
  run "DOTNET_EnableHWIntrinsic=0" DOTNET_EnableHWIntrinsic=0
  run "DOTNET_gcServer=1" DOTNET_gcServer=1
  if [ -n "$r2r" ]; then
    printf '%-32s %s\n' "ReadyToRun" "$(dotnet "$r2r" --replay "$file")"
    printf '%-32s %s\n' "ReadyToRun, TieredCompilation=0" "$(DOTNET_TieredCompilation=0 dotnet "$r2r" --replay "$file")"
  else
    echo "ReadyToRun: publish failed (no crossgen package?)"
  fi
done
