#!/usr/bin/env bash
# Runs every test project and ends with one line "N passed, N failed" taken from the TRX results.
set -uo pipefail
cd "$(dirname "$0")"

install_system_packages() {
    local list=.ci/apt-packages.txt missing=() package
    [[ -f $list && $(id -u) -eq 0 ]] && command -v apt-get >/dev/null || return 0
    while read -r package; do
        package=${package%%#*}
        package=${package//[[:space:]]/}
        [[ -z $package ]] && continue
        dpkg-query -W -f='${Status}' "$package" 2>/dev/null | grep -q "install ok installed" || missing+=("$package")
    done < "$list"
    if ((${#missing[@]})); then
        echo "Installing system packages: ${missing[*]}"
        apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}"
    fi
}

install_system_packages || echo "warning: could not install every system package" >&2

results=TestResults
rm -rf "$results"
runner=()
if command -v xvfb-run >/dev/null; then
    # Two runs on one machine that both start looking for a free display at :99 can both take it, and the first to
    # end takes the other's display with it: each run starts its search at a display number of its own.
    runner=(xvfb-run -a -n $((100 + RANDOM % 800)) -s '-screen 0 1280x720x24')
fi

# A script started in the background (as some CI runners do) passes Ctrl+C on as ignored, and the stop tests
# send Ctrl+C to the shell: give the tests the default handling back.
signals=()
if env --default-signal=INT true 2>/dev/null; then
    signals=(env --default-signal=INT)
fi

"${runner[@]}" "${signals[@]}" dotnet test Shell.slnx --logger trx --results-directory "$results"
status=$?

passed=0
failed=0
shopt -s nullglob
for trx in "$results"/*.trx "$results"/**/*.trx; do
    counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
    p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")
    f=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
    passed=$((passed + ${p:-0}))
    failed=$((failed + ${f:-0}))
done

# A project that does not build writes no results, so its tests would vanish from the count: the run itself fails.
if ((status != 0 && failed == 0)); then
    echo "dotnet test exited with status $status (build failure or aborted run); counted as one failure" >&2
    failed=1
fi
echo "$passed passed, $failed failed"
((status == 0 && failed == 0))
