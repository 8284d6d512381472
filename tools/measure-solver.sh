#!/usr/bin/env bash
# The solver's uniqueness check (limit 2) on the three public sets, as the player's build runs it
# (Native AOT, baseline x86-64) and as the JIT runs it, beside tdoku when its source is given, all
# on one core and interleaved, so the shares are of one run at one hour:
#   bash tools/measure-solver.sh [ROUNDS] [TDOKU_SOURCE_DIR]
# Each line: set, puzzles, microseconds a puzzle over the rounds (min / median / max), and a checksum
# (ROUNDS per unique puzzle); at the end each build's share of tdoku's rate from the medians of all passes.
# NINEFOLD_PASSES (2) sets how many times the builds take turns; NINEFOLD_QEMU=1 runs the AOT build under `qemu-x86_64 -cpu qemu64` once (proof that it needs nothing past baseline).
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-3}
tdoku=${2:-}
data=${NINEFOLD_BENCH_DATA:-/work/shared/data}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
top=$PWD

mkdir -p "$work/harness"
cat > "$work/harness/harness.csproj" <<XML
<Project Sdk="Microsoft.NET.Sdk">
  <PropertyGroup><OutputType>Exe</OutputType><TargetFramework>net10.0</TargetFramework><ImplicitUsings>enable</ImplicitUsings>
    <Nullable>enable</Nullable><InvariantGlobalization>true</InvariantGlobalization><TieredPGO>false</TieredPGO></PropertyGroup>
  <ItemGroup><ProjectReference Include="$top/src/Ninefold.Game/Ninefold.Game.csproj" /></ItemGroup>
</Project>
XML
cat > "$work/harness/Program.cs" <<'CS'
using System.Diagnostics;
using Ninefold.Levels;
var rounds = int.Parse(args[1]);
foreach (var set in new[] { "17_clue.txt", "magictour_top1465.txt", "forum_hardest_1905_11plus.txt" })
{
    var puzzles = File.ReadLines(Path.Combine(args[0], set)).Select(l => l.Trim()).Where(l => l.Length >= 81 && l[0] != '#')
        .Select(l => l[..81].Select(c => c is >= '1' and <= '9' ? (byte)(c - '0') : (byte)0).ToArray()).ToArray();
    var times = new double[rounds];
    long sum = 0;
    for (var r = 0; r < rounds; r++)
    {
        var clock = Stopwatch.StartNew();
        foreach (var p in puzzles) sum += Solver.CountSolutions(p, 2);
        times[r] = clock.Elapsed.TotalMicroseconds / puzzles.Length;
    }
    Array.Sort(times);
    Console.WriteLine($"{set}\t{puzzles.Length}\t{times[0]:F2} / {times[rounds / 2]:F2} / {times[^1]:F2} us\t{sum}");
}
CS
dotnet publish "$work/harness" -c Release -r linux-x64 -p:PublishAot=true -o "$work/aot" >/dev/null
dotnet build "$work/harness" -c Release -o "$work/jit" >/dev/null
runs=("aot:$work/aot/harness" "jit:$work/jit/harness")

if [ -n "$tdoku" ]; then
  cat > "$work/tdoku.cc" <<'CC'
#include "tdoku.h"
#include <algorithm>
#include <chrono>
#include <cstdio>
#include <cstdlib>
#include <fstream>
#include <string>
#include <vector>
int main(int argc, char** argv) {
  int rounds = atoi(argv[2]);
  for (auto set : {"17_clue.txt", "magictour_top1465.txt", "forum_hardest_1905_11plus.txt"}) {
    std::ifstream in(std::string(argv[1]) + "/" + set);
    std::vector<std::string> puzzles;
    for (std::string l; std::getline(in, l);)
      if (l.size() >= 81 && l[0] != '#') { l = l.substr(0, 81); for (auto& c : l) if (c < '1' || c > '9') c = '.'; puzzles.push_back(l); }
    std::vector<double> times; size_t sum = 0, guesses; char solution[82];
    for (int r = 0; r < rounds; r++) {
      auto start = std::chrono::steady_clock::now();
      for (auto& p : puzzles) sum += TdokuSolverDpllTriadSimd(p.c_str(), 2, 0, solution, &guesses);
      times.push_back(std::chrono::duration<double, std::micro>(std::chrono::steady_clock::now() - start).count() / puzzles.size());
    }
    std::sort(times.begin(), times.end());
    printf("%s\t%zu\t%.2f / %.2f / %.2f us\t%zu\n", set, puzzles.size(), times[0], times[rounds / 2], times.back(), sum);
  }
}
CC
  # tdoku as its own build makes it: -O3 for this processor.
  clang++ -O3 -march=native -std=c++14 -I"$tdoku/include" -o "$work/tdoku" "$work/tdoku.cc" "$tdoku/src/solver_dpll_triad_simd.cc" "$tdoku/src/util.cc"
  runs+=("tdoku:$work/tdoku")
fi

for pass in $(seq "${NINEFOLD_PASSES:-2}"); do
  for run in "${runs[@]}"; do
    echo "== ${run%%:*} (pass $pass)"
    taskset -c "${NINEFOLD_BENCH_CORE:-3}" "${run#*:}" "$data" "$rounds" | tee -a "$work/${run%%:*}.txt"
  done
done
if [ -n "$tdoku" ]; then
  echo "== share of tdoku's rate (its median time over ours, the median of the passes)"
  for build in aot jit; do
    for set in 17_clue.txt magictour_top1465.txt forum_hardest_1905_11plus.txt; do
      ours=$(awk -v s="$set" '$1 == s { print $5 }' "$work/$build.txt" | sort -g | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }')
      theirs=$(awk -v s="$set" '$1 == s { print $5 }' "$work/tdoku.txt" | sort -g | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }')
      awk -v b="$build" -v s="$set" -v o="$ours" -v t="$theirs" 'BEGIN { printf "%s\t%s\t%.2f\n", b, s, t / o }'
    done
  done
fi
if [ "${NINEFOLD_QEMU:-0}" = 1 ]; then
  echo "== aot under qemu-x86_64 -cpu qemu64 (one round)"
  qemu-x86_64 -cpu qemu64 "$work/aot/harness" "$data" 1
fi
