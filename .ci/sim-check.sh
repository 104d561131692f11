#!/usr/bin/env bash
# Determinism check of a fixed set of seeded four-bot games: the same seed twice gives the same save, a
# peer fed every tree as sent agrees after every root, no id repeats, and the restore by replay agrees
# (of the final save, of every board autosave and of sampled pause autosaves; restored games play on).
# Exits non-zero when any seed fails. Takes about a minute for 50 seeds on 16 cores.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build tools/Tazun.Sim -c Release --nologo -v quiet
dotnet tools/Tazun.Sim/bin/Release/net10.0/Tazun.Sim.dll check --seeds "${SIM_CHECK_SEEDS:-1-36}" --all-cores
