-- Players, matches, verified results, rejected submissions and the best score of each player.
CREATE TABLE players (
    id          uuid PRIMARY KEY,
    name        text NOT NULL,
    signing_key bytea NOT NULL,
    created_at  timestamptz NOT NULL DEFAULT now()
);

-- Nonces of signed requests, kept for as long as a timestamp is accepted, so no request is taken twice.
CREATE TABLE request_nonces (
    player_id uuid NOT NULL REFERENCES players(id),
    nonce     text NOT NULL,
    seen_at   timestamptz NOT NULL DEFAULT now(),
    PRIMARY KEY (player_id, nonce)
);
CREATE INDEX request_nonces_seen ON request_nonces (seen_at);

CREATE TABLE matches (
    id             uuid PRIMARY KEY,
    player_id      uuid NOT NULL REFERENCES players(id),
    tournament_id  text NOT NULL,
    seed           bigint NOT NULL,
    parameters     jsonb NOT NULL,
    match_seconds  integer NOT NULL,
    started_at     timestamptz NOT NULL DEFAULT now(),
    live_score     integer,
    live_at        timestamptz,
    live_window    timestamptz,
    live_count     integer NOT NULL DEFAULT 0,
    finished       boolean NOT NULL DEFAULT false
);
CREATE INDEX matches_player ON matches (player_id, started_at);

CREATE TABLE results (
    id            bigserial PRIMARY KEY,
    match_id      uuid NOT NULL UNIQUE REFERENCES matches(id),
    player_id     uuid NOT NULL REFERENCES players(id),
    tournament_id text NOT NULL,
    score         integer NOT NULL,
    verified_at   timestamptz NOT NULL,
    replay        bytea NOT NULL
);
CREATE INDEX results_player ON results (player_id, verified_at);

-- The best verified result of each player in each tournament; ties go to the earlier one.
CREATE TABLE best_scores (
    tournament_id text NOT NULL,
    player_id     uuid NOT NULL REFERENCES players(id),
    score         integer NOT NULL,
    verified_at   timestamptz NOT NULL,
    result_id     bigint NOT NULL REFERENCES results(id),
    PRIMARY KEY (tournament_id, player_id)
);
CREATE INDEX best_scores_rank ON best_scores (tournament_id, score DESC, verified_at, result_id);

CREATE TABLE rejections (
    id          bigserial PRIMARY KEY,
    match_id    uuid,
    player_id   uuid,
    reason      text NOT NULL,
    size        integer NOT NULL,
    received_at timestamptz NOT NULL DEFAULT now(),
    replay      bytea
);
CREATE INDEX rejections_match ON rejections (match_id);
