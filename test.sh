#!/usr/bin/env bash
# Builds the solution (the build also enforces the code-style rules of .editorconfig), runs the
# checks the build cannot make (scripts/check.sh) and every test project. Ends with one line:
#   Tests: N passed, N failed[, N skipped]
set -uo pipefail
cd "$(dirname "$0")"
scripts/setup-deps.sh || exit 1

if ! dotnet build Vorn.slnx -v quiet -nologo -clp:ErrorsOnly; then
  echo "build failed"
  echo "Tests: 0 passed, 1 failed"
  exit 1
fi

if ! scripts/check.sh; then
  echo "checks failed"
  echo "Tests: 0 passed, 1 failed"
  exit 1
fi

results=$(mktemp -d)
trap 'rm -rf "$results"' EXIT
status=0
dotnet test Vorn.slnx --no-build -v quiet -nologo \
  --logger "trx" --results-directory "$results" || status=$?

# Sum the counters of every test project's result file.
passed=0 failed=0 skipped=0 files=0
for trx in "$results"/*.trx; do
  [ -e "$trx" ] || continue
  files=$((files + 1))
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
  get() { echo "$counters" | sed -n "s/.* $1=\"\([0-9]*\)\".*/\1/p"; }
  p=$(get passed); f=$(get failed); t=$(get total); e=$(get executed)
  passed=$((passed + ${p:-0}))
  failed=$((failed + ${f:-0}))
  skipped=$((skipped + ${t:-0} - ${e:-0}))
done

# A failing test's name and message go into the log: the result files are gone when the run ends.
if [ "$failed" -gt 0 ] && command -v python3 >/dev/null; then
  python3 - "$results"/*.trx <<'PY'
import html, re, sys
for path in sys.argv[1:]:
    text = open(path, encoding="utf-8").read()
    # A passed test's result is often an empty element: it must not swallow the next one.
    for result in re.finditer(r"<UnitTestResult ([^>]*?)(?:/>|>(.*?)</UnitTestResult>)", text, re.S):
        if 'outcome="Failed"' not in result.group(1):
            continue
        body = result.group(2) or ""
        name = re.search(r'testName="([^"]*)"', result.group(1))
        message = re.search(r"<Message>(.*?)</Message>", body, re.S)
        trace = re.search(r"<StackTrace>(.*?)</StackTrace>", body, re.S)
        print("FAILED " + html.unescape(name.group(1) if name else "?"))
        for part in (message, trace):
            if part:
                print("  " + html.unescape(part.group(1)).strip()[:2000].replace("\n", "\n  "))
PY
fi

if [ "$files" -eq 0 ]; then
  echo "no test results were written"
  failed=$((failed + 1))
  status=1
fi
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
  # The runner failed without a failing test (a crash or a build problem): count it as a failure.
  failed=1
fi

line="Tests: $passed passed, $failed failed"
[ "$skipped" -gt 0 ] && line="$line, $skipped skipped"
echo "$line"
[ "$failed" -eq 0 ] && [ "$status" -eq 0 ]
