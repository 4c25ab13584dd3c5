#!/usr/bin/env bash
# Usage: fuzz/run.sh READER SECONDS
#   READER: tree | settings | config | localization | kcz | face | gedcom
# Replay one input by hand with the build that is not instrumented:
#   /tmp/kinchart-fuzz-build/KinChart.Fuzz READER FILE...
# Fuzzes one reader with AFL++ for SECONDS from fuzz/corpus/READER. AFL++'s state goes to $FUZZ_OUT
# (default /tmp/fuzz-READER), outside the repository; every crash and hang found is copied into fuzz/crashes/READER,
# which the regression test runs through the reader again. Several readers may run at once, one core each.
set -euo pipefail
cd "$(dirname "$0")"
here=$(pwd)
readers="tree settings config localization kcz face gedcom"
if [[ $# -ne 2 || ! " $readers " =~ " $1 " || ! $2 =~ ^[0-9]+$ ]]; then
  echo "usage: fuzz/run.sh <${readers// /|}> SECONDS" >&2
  exit 2
fi
reader=$1
seconds=$2
out=${FUZZ_OUT:-/tmp/fuzz-$reader}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 AVALONIA_TELEMETRY_OPTOUT=1

./setup.sh

# One build for all readers; each run instruments its own copy, since instrumenting twice fails.
build=${FUZZ_BUILD:-/tmp/kinchart-fuzz-build}
(
  flock 9
  # For this machine's runtime only: the natives of every other platform would make each copy half a gigabyte.
  dotnet build KinChart.Fuzz/KinChart.Fuzz.csproj -c Release -r linux-x64 --self-contained false -nologo -v:q -o "$build" >&2
) 9>"$build.lock"
rm -rf /tmp/kinchart-fuzz-"$reader"-*
bin="$out.bin"
rm -rf "$bin"
cp -r "$build" "$bin"
dotnet tool run sharpfuzz "$bin/KinChart.dll" >/dev/null

mkdir -p "$out"
resume=()
if [[ -f "$out/default/fuzzer_stats" ]]; then
  # Carries on from the last run's queue instead of starting over from the seeds.
  resume=(-i -)
else
  resume=(-i "corpus/$reader")
fi

export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 \
  AFL_FORKSRV_INIT_TMOUT=60000 AFL_AUTORESUME=1
afl-fuzz "${resume[@]}" -o "$out" -t 5000 -m none -V "$seconds" -- "$bin/KinChart.Fuzz" "$reader" || true

# Keep what was found, named by content so that the same input is kept once.
mkdir -p "crashes/$reader"
for kind in crashes hangs; do
  for f in "$out"/default/"$kind"/id*; do
    [[ -f $f ]] || continue
    cp "$f" "crashes/$reader/$kind-$(sha1sum "$f" | cut -c1-12)"
  done
done

rm -rf "$bin" /tmp/kinchart-fuzz-"$reader"-*

stats="$out/default/fuzzer_stats"
if [[ -f $stats ]]; then
  grep -E '^(run_time|execs_done|execs_per_sec|corpus_count|saved_crashes|saved_hangs|unique_crashes|unique_hangs) ' "$stats" || true
fi
echo "found so far: $(find "$here/crashes/$reader" -type f | wc -l) in fuzz/crashes/$reader"
