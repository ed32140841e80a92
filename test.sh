#!/usr/bin/env bash
# Builds everything with warnings as errors and runs every test project.
# Window tests need a display: without one the run goes under xvfb-run.
set -euo pipefail
cd "$(dirname "$0")"
# Outside peers of the tests: nginx, and Node with npm (Debian's only where the machine has none).
extra="nginx"
command -v node >/dev/null 2>&1 || extra="$extra nodejs"
command -v npm >/dev/null 2>&1 || extra="$extra npm"
ZENDRA_EXTRA_PACKAGES="$extra" source scripts/setup.sh
# The WebSocket peer's package, as its lock file pins it.
(cd tests/web-peer && npm ci --no-audit --no-fund --loglevel=error)

dotnet build Zendra.sln -c Release -warnaserror -nologo -v quiet

log=$(mktemp)
trap 'rm -f "$log"' EXIT
runner=()
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  runner=(xvfb-run -a -s "-screen 0 1280x800x24")
fi
status=0
"${runner[@]}" dotnet test Zendra.sln -c Release --no-build -nologo "$@" 2>&1 | tee "$log" || status=$?

# One closing line over all projects.
awk '/^(Passed|Failed)!/ { for (i = 1; i <= NF; i++) { if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) } }
     END { gsub(",", "", p); printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit $status
