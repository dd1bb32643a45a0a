#!/usr/bin/env bash
# Load on the services server: registrations at 64 clients on SQLite and PostgreSQL (one and two instances), and
# configuration reads while another connection holds a write transaction. SECONDS_PER_RUN=10 by default.
set -euo pipefail
cd "$(dirname "$0")/.."
pg=$(BW_PG_DURABLE=1 bash .ci/postgres start | tail -n 1)
trap 'bash .ci/postgres stop "${pg%% *}"' EXIT
export BRANDELWICK_BENCH_POSTGRES="${pg#* }"
dotnet run -c Release --project bench/Brandelwick.LoadBench -- "${SECONDS_PER_RUN:-10}"
